using System.Numerics;
using Morvane.Content.Arena;

namespace AreaGeneration;

/// <summary>What goes into one area, before it is written as a document.</summary>
public sealed class ArenaLayout
{
    public required string AreaId { get; init; }
    public required int Seed { get; init; }
    public required Vector2 Size { get; init; }
    public List<Vector3> PlayerSpawns { get; } = new();
    public List<Vector3> BotSpawns { get; } = new();
    public List<PlacedProp> Props { get; } = new();
    public List<PlacedHolder> Holders { get; } = new();

    public int PropCount => Props.Count + Holders.Count;
}

public sealed record PlacedProp(PropKind Kind, Vector3 Position, float Yaw);

/// <summary>A holder creates one of its first <c>n − 1</c> templates (all of them when there is one).</summary>
public sealed record PlacedHolder(IReadOnlyList<PropKind> Choices, Vector3 Position);
