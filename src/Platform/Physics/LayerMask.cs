namespace Glumpa.Engine;

/// <summary>Indices of the named layers every object can be put on (<see cref="GameObject.Layer"/>).</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Obstacle = 8;
    public const int Character = 9;
    public const int Prop = 10;
    public const int Ground = 11;
}

/// <summary>A set of layers as a bit mask (bit n = layer n), with the table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] names = CreateNames();

    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    /// <summary>Every layer.</summary>
    public static LayerMask All => new(~0);

    /// <summary>Every layer but "Ignore Raycast": what queries look at unless told otherwise.</summary>
    public static LayerMask DefaultRaycastLayers => new(~(1 << Layers.IgnoreRaycast));

    public readonly bool Contains(int layer) => layer is >= 0 and < Layers.Count && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (names)
        {
            for (var i = 0; i < names.Length; i++)
                if (names[i].Length > 0 && string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed layer.</summary>
    public static string LayerToName(int layer)
    {
        CheckLayer(layer, nameof(layer));
        lock (names) return names[layer];
    }

    /// <summary>The mask of the named layers; a name that no layer has is an error naming it.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No layer is named '{name}'.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    public static LayerMask FromLayers(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            CheckLayer(layer, nameof(layers));
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>Names a layer that has no name yet (the built-in names are fixed).</summary>
    public static void SetLayerName(int layer, string name)
    {
        CheckLayer(layer, nameof(layer));
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (names)
        {
            var existing = Array.IndexOf(names, name);
            if (existing >= 0 && existing != layer) throw new ArgumentException($"Layer {existing} is already named '{name}'.", nameof(name));
            if (names[layer].Length > 0 && names[layer] != name)
                throw new InvalidOperationException($"Layer {layer} is already named '{names[layer]}'.");
            names[layer] = name;
        }
    }

    internal static void CheckLayer(int layer, string parameter)
    {
        if (layer is < 0 or >= Layers.Count)
            throw new ArgumentOutOfRangeException(parameter, layer, $"A layer is a number from 0 to {Layers.Count - 1}.");
    }

    private static string[] CreateNames()
    {
        var table = new string[Layers.Count];
        Array.Fill(table, "");
        table[Layers.Default] = "Default";
        table[Layers.TransparentFX] = "TransparentFX";
        table[Layers.IgnoreRaycast] = "Ignore Raycast";
        table[Layers.Water] = "Water";
        table[Layers.UI] = "UI";
        table[Layers.Obstacle] = "Obstacle";
        table[Layers.Character] = "Character";
        table[Layers.Prop] = "Prop";
        table[Layers.Ground] = "Ground";
        return table;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}

/// <summary>Which pairs of layers may touch: symmetric, everything collides until told otherwise.</summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] rows = new uint[Layers.Count];

    public LayerCollisionMatrix()
    {
        Array.Fill(rows, uint.MaxValue);
    }

    /// <summary>Bumped on every change, so cached decisions know to look again.</summary>
    internal int Version { get; private set; }

    public bool Collides(int a, int b) => (rows[a & 31] & (1u << (b & 31))) != 0;

    public void SetIgnore(int a, int b, bool ignore)
    {
        LayerMask.CheckLayer(a, nameof(a));
        LayerMask.CheckLayer(b, nameof(b));
        Version++;
        if (ignore)
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
        else
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
    }

    public bool GetIgnore(int a, int b)
    {
        LayerMask.CheckLayer(a, nameof(a));
        LayerMask.CheckLayer(b, nameof(b));
        return !Collides(a, b);
    }
}
