using System.Numerics;
using Glumpa.Engine;
using Morvane.Glumpa.Volume;

namespace Morvane.Glumpa.Level.Obstacles;

/// <summary>A loose object of the arena that characters swallow.</summary>
public sealed class Obstacle : Behaviour
{
    public Rigidbody rigidBody = null!;
    public VolumeCalculator volumeCalculator = null!;

    private bool isSwallowed;

    public bool IsSwallowed
    {
        get => isSwallowed;
        set
        {
            // Let go without being moved (a swallow always moves it): the index must look at everything again.
            if (isSwallowed && !value) ListedIn?.ObstacleFreed();
            isSwallowed = value;
        }
    }

    /// <summary>The index that lists this obstacle, told when it is free again.</summary>
    [field: NonSerialized]
    internal ArenaIndex? ListedIn { get; set; }
    public float Volume => volumeCalculator.Volume;

    public event Action? onGetSwallowed;

    public void Push(Vector3 velocity) => rigidBody.Velocity = velocity;

    public void OnGetSwallowed() => onGetSwallowed?.Invoke();
}

/// <summary>Marks an obstacle object; no behaviour.</summary>
public sealed class ObstacleMark : Behaviour
{
}
