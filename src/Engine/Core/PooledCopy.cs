using System.Buffers;

namespace Vorbix.Engine;

/// <summary>
/// A copy of a list in a pooled array, for walking a list that the calls made during the walk may change, without
/// making garbage each frame. Dispose returns the array.
/// </summary>
internal readonly ref struct PooledCopy<T>
{
    // Not the shared pool: that one drops its cached arrays at full collections, and the next copies would allocate.
    private static readonly ArrayPool<T> Pool = ArrayPool<T>.Create();

    private readonly T[] items;
    private readonly int count;

    public PooledCopy(List<T> list)
    {
        count = list.Count;
        items = Pool.Rent(count);
        list.CopyTo(items);
    }

    /// <summary>Two lists one after the other, as one walk.</summary>
    public PooledCopy(List<T> first, List<T> then)
    {
        count = first.Count + then.Count;
        items = Pool.Rent(count);
        first.CopyTo(items, 0);
        then.CopyTo(items, first.Count);
    }

    public ReadOnlySpan<T> Items => items.AsSpan(0, count);

    public void Dispose()
    {
        Array.Clear(items, 0, count);
        Pool.Return(items);
    }
}
