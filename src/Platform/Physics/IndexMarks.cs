using System.Numerics;

namespace Glumpa.Engine;

/// <summary>
/// A set of list indices handed back in ascending order: marking is constant time and draining walks only the
/// words between the lowest and highest mark, so putting a few thousand items into list order costs no sort.
/// </summary>
internal sealed class IndexMarks
{
    private ulong[] words = new ulong[16];
    private int low = int.MaxValue;
    private int high = -1;

    public void Mark(int index)
    {
        // Not in the list (any more): nothing to put in order.
        if (index < 0) return;
        var w = index >> 6;
        if (w >= words.Length) Array.Resize(ref words, Math.Max(words.Length * 2, w + 1));
        words[w] |= 1UL << index;
        if (w < low) low = w;
        if (w > high) high = w;
    }

    /// <summary>Adds the marked items of <paramref name="items"/> to <paramref name="into"/> in index order and clears the marks.</summary>
    public void Drain<T>(List<T> items, List<T> into)
    {
        for (var w = low; w <= high; w++)
        {
            var bits = words[w];
            if (bits == 0) continue;
            words[w] = 0;
            var at = w << 6;
            while (bits != 0)
            {
                into.Add(items[at + BitOperations.TrailingZeroCount(bits)]);
                bits &= bits - 1;
            }
        }
        low = int.MaxValue;
        high = -1;
    }
}
