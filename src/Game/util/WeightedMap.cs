using Glumpa.Engine;

namespace Morvane.Tools;

public interface IProbabilityMap<T>
{
    void Add(T item, int weight);
    void Add(T item);
    void Remove(T item);
    void Clear();
    IProbabilityMap<T> Where(Func<T, bool> predicate);
    T? Get();
    IReadOnlyList<(T Item, int Weight)> GetTuples();
}

/// <summary>
/// Items drawn with probability weight ÷ total. Each item owns the half-open range [low, high) of its weight, laid
/// out in insertion order; a draw is an integer in [0, total).
/// </summary>
public sealed class WeightedMap<T> : IProbabilityMap<T>
{
    private readonly GameRandom random;
    private List<(T Item, int Weight)> tuples = new();
    private (int Low, int High)[] weights = [];
    private int ceil;

    public WeightedMap(GameRandom random)
    {
        this.random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>The sum of all weights (the end of the last range).</summary>
    public int Ceil => ceil;

    public IReadOnlyList<(int Low, int High)> Ranges => weights;

    public void Add(T item, int weight)
    {
        if (weight < 0) throw new ArgumentOutOfRangeException(nameof(weight), weight, "A weight is zero or more.");
        tuples.Add((item, weight));
        Rebuild();
    }

    public void Add(T item) => Add(item, 1);

    /// <summary>Removes the last pair holding an equal item.</summary>
    public void Remove(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = tuples.Count - 1; i >= 0; i--)
        {
            if (!comparer.Equals(tuples[i].Item, item)) continue;
            tuples.RemoveAt(i);
            break;
        }
        Rebuild();
    }

    public void Clear()
    {
        tuples = new List<(T Item, int Weight)>();
        Rebuild();
    }

    public IProbabilityMap<T> Where(Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var map = new WeightedMap<T>(random);
        foreach (var (item, weight) in tuples)
            if (predicate(item)) map.tuples.Add((item, weight));
        map.Rebuild();
        return map;
    }

    /// <summary>A drawn item; the default value when no range holds the draw (an empty map).</summary>
    public T? Get() => ItemAt(random.Range(0, ceil));

    /// <summary>The item whose range holds the draw <paramref name="r"/>.</summary>
    internal T? ItemAt(int r)
    {
        for (var i = 0; i < weights.Length; i++)
        {
            var (low, high) = weights[i];
            if (low < r + 1 && r + 1 <= high) return tuples[i].Item;
        }
        return default;
    }

    public IReadOnlyList<(T Item, int Weight)> GetTuples() => tuples;

    private void Rebuild()
    {
        weights = new (int, int)[tuples.Count];
        var low = 0;
        for (var i = 0; i < tuples.Count; i++)
        {
            var high = low + tuples[i].Weight;
            weights[i] = (low, high);
            ceil = high;
            low = high;
        }
    }

    public override string ToString() => "WeightedMap :tuples=[" + string.Join(", ", tuples) + "]";
}

/// <summary>Draws from a map, skipping excluded items. Never exclude every item that can be drawn.</summary>
public sealed class RandomPicker<T>
{
    private readonly WeightedMap<T> map;
    private readonly List<T> excluded = new();

    public RandomPicker(WeightedMap<T> map)
    {
        this.map = map ?? throw new ArgumentNullException(nameof(map));
    }

    public void Exclude(T item) => excluded.Add(item);

    public void Reset() => excluded.Clear();

    public T? Get()
    {
        while (true)
        {
            var item = map.Get();
            if (!excluded.Contains(item!)) return item;
        }
    }
}
