namespace Vorbix.Engine;

/// <summary>Delayed calls by method name: several pending calls of one name are allowed; destroyed owners cancel theirs.</summary>
public sealed class InvokeScheduler
{
    private readonly EngineRuntime rt;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();
    private long order;

    // Calls come at every shot, so entries serve again. One taken out of the list goes back only at the end of a
    // run: until then the run's own copy may still hold it, and a call made during the run must not get it.
    private readonly List<Entry> retired = new();
    private readonly Stack<Entry> spare = new();

    // Each owner's entries, so cancelling and asking cost what that owner has pending, not every pending call: a
    // bullet cancels its own at each hit. An owner keeps its emptied list for its next calls until it is destroyed.
    private readonly Dictionary<MonoBehaviour, List<Entry>> byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Entry>> spareLists = new();

    internal InvokeScheduler(EngineRuntime rt) => this.rt = rt;

    private sealed class Entry
    {
        public MonoBehaviour Owner = null!;
        public string Method = null!;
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
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Owner = owner;
        e.Method = method;
        e.Due = rt.Time.time + Math.Max(0f, delay);
        e.Repeat = repeat;
        e.Order = order++;
        e.Cancelled = false;
        entries.Add(e);
        if (!byOwner.TryGetValue(owner, out var mine)) byOwner[owner] = mine = spareLists.Count > 0 ? spareLists.Pop() : new List<Entry>();
        mine.Add(e);
    }

    // A cancelled entry stays in the list, skipped by every walk, until the end of the frame's run takes it out.
    internal void Cancel(MonoBehaviour owner, string? method)
    {
        if (!byOwner.TryGetValue(owner, out var mine)) return;
        foreach (var e in mine)
            if (method is null || e.Method == method) e.Cancelled = true;
    }

    /// <summary>A behaviour going away: its calls are cancelled and its list let go.</summary>
    internal void Forget(MonoBehaviour owner)
    {
        if (!byOwner.Remove(owner, out var mine)) return;
        // Its entries leave the main list at the end of the frame's run; the list serves the next new owner.
        foreach (var e in mine) e.Cancelled = true;
        mine.Clear();
        spareLists.Push(mine);
    }

    // Takes cancelled, finished and orphaned entries out of the list, keeping the order of the rest.
    private void Retire()
    {
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Owner.destroyed) Drop(e);
            else entries[kept++] = e;
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    private void Drop(Entry e)
    {
        retired.Add(e);
        if (byOwner.TryGetValue(e.Owner, out var mine)) mine.Remove(e);
    }

    // Asked every frame by some callers: a plain walk, no query and its closure.
    internal bool IsInvoking(MonoBehaviour owner, string? method)
    {
        if (!byOwner.TryGetValue(owner, out var mine)) return false;
        foreach (var e in mine)
            if (!e.Cancelled && (method is null || e.Method == method)) return true;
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
        Retire();
        foreach (var e in retired)
        {
            e.Owner = null!;
            e.Method = null!;
            spare.Push(e);
        }
        retired.Clear();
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
