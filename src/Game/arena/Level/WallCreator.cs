using System.Numerics;
using Glumpa.Engine;

namespace Morvane.Glumpa.Level;

/// <summary>Fences the rectangle between two corner markers with four walls that overlap at the corners.</summary>
public sealed class WallCreator : Behaviour
{
    public Transform lowerLeftBound = null!;
    public Transform upperRightBound = null!;
    public GameObject wall = null!;

    public Vector3 Extend => upperRightBound.Position - lowerLeftBound.Position;
    public Vector3 Center => lowerLeftBound.Position + 0.5f * Extend;

    /// <summary>The lower-left corner lies strictly below the upper-right one in x and z.</summary>
    public bool IsValid
    {
        get
        {
            var a = lowerLeftBound.Position;
            var b = upperRightBound.Position;
            return a.X < b.X && a.Z < b.Z;
        }
    }

    protected override void Start() => CreateWalls();

    private void CreateWalls()
    {
        var lowerLeft = lowerLeftBound.Position;
        var upperRight = upperRightBound.Position;
        var center = Center;
        var extend = Extend;
        Create("LeftWall", new Vector3(lowerLeft.X, 0, center.Z), 90f, extend.Z);
        Create("UpperWall", new Vector3(center.X, 0, lowerLeft.Z), 0f, extend.X);
        Create("RightWall", new Vector3(upperRight.X, 0, center.Z), -90f, extend.Z);
        Create("LowerWall", new Vector3(center.X, 0, upperRight.Z), 180f, extend.X);
    }

    private void Create(string name, Vector3 position, float yaw, float length)
    {
        var go = Instantiate(wall, Transform);
        go.Name = name;
        go.Transform.SetPositionAndRotation(position, MathUtil.FromEuler(0f, yaw, 0f));
        // Neighbouring walls overlap at the corners.
        go.Transform.LocalScale = new Vector3(1.1f * length, 1f, 1f);
    }
}
