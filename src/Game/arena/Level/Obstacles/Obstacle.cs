using System.Numerics;
using Glumpa.Engine;
using Morvane.Glumpa.Volume;

namespace Morvane.Glumpa.Level.Obstacles;

/// <summary>A loose object of the arena that characters swallow.</summary>
public sealed class Obstacle : Behaviour
{
    public Rigidbody rigidBody = null!;
    public VolumeCalculator volumeCalculator = null!;

    public bool IsSwallowed { get; set; }
    public float Volume => volumeCalculator.Volume;

    public event Action? onGetSwallowed;

    public void Push(Vector3 velocity) => rigidBody.Velocity = velocity;

    public void OnGetSwallowed() => onGetSwallowed?.Invoke();
}

/// <summary>Marks an obstacle object; no behaviour.</summary>
public sealed class ObstacleMark : Behaviour
{
}
