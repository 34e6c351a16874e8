using Vorbix.Engine;

namespace ObjectsPool;

/// <summary>Reuses objects that are created and dropped often. Items are never destroyed by the pool.</summary>
public class PoolBase<T>
{
    private readonly Func<T>? preloadFunc;
    private readonly Action<T>? getAction;
    private readonly Action<T>? returnAction;
    private readonly Queue<T> pool = new();
    private readonly List<T> active = new();

    // Free items by identity: a second return of one item would hand it to two users.
    private static readonly IEqualityComparer<T> s_identity =
        typeof(T).IsValueType ? EqualityComparer<T>.Default : (IEqualityComparer<T>)(object)ReferenceEqualityComparer.Instance;

    private readonly HashSet<T> free = new(s_identity);

    public PoolBase(Func<T>? preloadFunc, Action<T>? getAction, Action<T>? returnAction, int preloadCount)
    {
        this.preloadFunc = preloadFunc;
        this.getAction = getAction;
        this.returnAction = returnAction;
        if (preloadFunc is null)
        {
            Debug.LogError("Preload function is null");
            return;
        }
        for (int i = 0; i < preloadCount; i++) Return(preloadFunc());
    }

    public int FreeCount => pool.Count;

    public IReadOnlyList<T> Active => active;

    public T Get()
    {
        T item;
        // A free item whose object was destroyed meanwhile (a mark on a removed prop) is dropped, never handed out.
        while (pool.Count > 0 && !Life.IsAlive(pool.Peek())) free.Remove(pool.Dequeue());
        if (pool.Count > 0)
        {
            item = pool.Dequeue();
            free.Remove(item);
        }
        else
        {
            if (preloadFunc is null) throw new InvalidOperationException("Preload function is null: this pool cannot create items");
            item = preloadFunc();
        }
        getAction?.Invoke(item);
        active.Add(item);
        return item;
    }

    public void Return(T item)
    {
        if (free.Contains(item))
        {
            Debug.LogWarning("[PoolBase] an item that is already free was returned again; ignored");
            return;
        }
        returnAction?.Invoke(item);
        pool.Enqueue(item);
        free.Add(item);
        // A loop, not a search with a closure: every shot returns an item.
        for (int i = 0; i < active.Count; i++)
        {
            if (!s_identity.Equals(active[i], item)) continue;
            active.RemoveAt(i);
            break;
        }
    }

    public void ReturnAll()
    {
        foreach (var item in active.ToArray())
        {
            if (Life.IsAlive(item)) Return(item);
            else active.Remove(item);
        }
    }
}
