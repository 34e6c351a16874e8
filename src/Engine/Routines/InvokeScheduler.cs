namespace Vorbix.Engine;

/// <summary>Delayed calls by method name: several pending calls of one name are allowed; destroyed owners cancel theirs.</summary>
public sealed class InvokeScheduler
{
    private readonly EngineRuntime rt;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long order;

    internal InvokeScheduler(EngineRuntime rt) => this.rt = rt;

    private sealed class Entry
    {
        public required MonoBehaviour Owner;
        public required string Method;
        public double Due;
        public float Repeat;
        public long Order;
        public bool Cancelled;
    }

    internal void Add(MonoBehaviour owner, string method, float delay, float repeat)
    {
        if (owner.destroyed) return;
        if (MethodLookup.Find(owner.GetType(), method, 0) is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Due = rt.Time.time + Math.Max(0f, delay),
            Repeat = repeat,
            Order = order++,
        });
    }

    internal void Cancel(MonoBehaviour owner, string? method)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method)) e.Cancelled = true;
        entries.RemoveAll(e => e.Cancelled);
    }

    // Asked every frame by some callers: a plain walk, no query and its closure.
    internal bool IsInvoking(MonoBehaviour owner, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method)) return true;
        return false;
    }

    internal void Run()
    {
        double now = rt.Time.time + 1e-5;
        // Order numbers are unique, so sorting by (due, order) gives one order, the same as a stable sort.
        due.Clear();
        foreach (var e in entries)
            if (!e.Cancelled && e.Due <= now) due.Add(e);
        if (due.Count > 0) RunDue(due);
        entries.RemoveAll(e => e.Cancelled || e.Owner.destroyed);
    }

    private static void RunDue(List<Entry> due)
    {
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        using var copy = new PooledCopy<Entry>(due);
        due.Clear();
        foreach (var e in copy.Items)
        {
            if (e.Cancelled) continue;
            if (e.Owner.destroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            var call = CompiledCalls.Action(MethodLookup.Find(e.Owner.GetType(), e.Method, 0)!);
            try
            {
                call(e.Owner);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }
}
