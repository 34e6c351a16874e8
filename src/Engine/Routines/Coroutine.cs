using System.Collections;

namespace Vorbix.Engine;

/// <summary>A running routine. Finished routines report <see cref="IsDone"/>.</summary>
public sealed class Coroutine : YieldInstruction
{
    // The enumerator being run; the ones it was nested in wait below it (kept only once a routine nests).
    internal IEnumerator? top;
    internal Stack<IEnumerator>? below;
    internal readonly MonoBehaviour owner;
    internal readonly string? methodName;
    internal readonly IEnumerator rootEnumerator;
    internal WaitKind wait;
    internal double waitUntil;
    internal int waitFrame;
    internal object? waitObject;
    internal bool stopped;

    // Set once another routine waits on this one, so a finish looks for waiters only when there can be some.
    internal bool awaited;

    internal Coroutine(MonoBehaviour owner, IEnumerator root, string? methodName)
    {
        this.owner = owner;
        this.methodName = methodName;
        rootEnumerator = root;
        top = root;
    }

    public bool IsDone { get; internal set; }

    internal enum WaitKind
    {
        NextFrame,
        Scaled,
        Realtime,
        EndOfFrame,
        FixedStep,
        Custom,
        Routine,
        Task,
    }
}

/// <summary>Runs routines in the loop's phases: next frame and waits after the frame callbacks, end of frame, fixed steps.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineRuntime rt;
    // Finished routines stay in the list until the next phase closes the gaps: finishing is then no walk of the list.
    private readonly List<Coroutine> running = new();
    private int live, finished;
    private readonly Stack<Stack<IEnumerator>> spareStacks = new();

    // The running routines of each owner, so stopping by owner does not scan them all.
    private readonly Dictionary<MonoBehaviour, List<Coroutine>> byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(EngineRuntime rt) => this.rt = rt;

    public int Count => live;

    internal Coroutine? Start(MonoBehaviour owner, IEnumerator routine, string? name)
    {
        if (owner.destroyed) return null;
        if (!owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.gameObject.name}' is inactive!");
            return null;
        }
        var c = new Coroutine(owner, routine, name);
        running.Add(c);
        live++;
        if (!byOwner.TryGetValue(owner, out var mine)) byOwner[owner] = mine = new List<Coroutine>();
        mine.Add(c);
        Advance(c); // a routine runs up to its first yield at once
        return c;
    }

    internal void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        c.stopped = true;
        c.IsDone = true;
        Forget(c);
        Release(c);
    }

    // A finished or stopped routine runs no more: its nesting stack goes back for the next routine that nests.
    private void Release(Coroutine c)
    {
        c.top = null;
        if (c.below is not { } b) return;
        b.Clear();
        spareStacks.Push(b);
        c.below = null;
    }

    private void Forget(Coroutine c)
    {
        live--;
        finished++;
        if (byOwner.TryGetValue(c.owner, out var mine)) mine.Remove(c);
    }

    // Stopping runs no game code and takes only that routine out of its owner's list, so a walk from the end is safe.
    internal void StopByName(MonoBehaviour owner, string name)
    {
        if (!byOwner.TryGetValue(owner, out var mine)) return;
        for (int i = mine.Count - 1; i >= 0; i--)
            if (i < mine.Count && mine[i].methodName == name) Stop(mine[i]);
    }

    internal void StopByEnumerator(MonoBehaviour owner, IEnumerator e)
    {
        if (!byOwner.TryGetValue(owner, out var mine)) return;
        for (int i = mine.Count - 1; i >= 0; i--)
            if (i < mine.Count && ReferenceEquals(mine[i].rootEnumerator, e)) Stop(mine[i]);
    }

    internal void StopAll(MonoBehaviour owner)
    {
        if (byOwner.Remove(owner, out var mine)) StopEvery(mine);
    }

    private void StopEvery(List<Coroutine> mine)
    {
        for (int i = mine.Count - 1; i >= 0; i--)
            if (i < mine.Count) Stop(mine[i]);
    }

    /// <summary>Stops the routines of every behaviour on the object and below it (it is being deactivated).</summary>
    internal void StopAllOn(GameObject go)
    {
        if (byOwner.Count > 0) StopTree(go);
    }

    private void StopTree(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour mb && byOwner.TryGetValue(mb, out var mine) && mine.Count > 0)
                StopEvery(mine);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) StopTree(children[i].gameObject);
    }

    /// <summary>Resumes the routines whose wait of the given phase is over.</summary>
    internal void Run(Phase phase)
    {
        // The routines as they stood when the phase began, in a pooled copy: routines start and stop others as they run.
        if (finished > 0)
        {
            running.RemoveAll(static c => c.IsDone);
            finished = 0;
        }
        if (running.Count == 0) return;
        using var copy = new PooledCopy<Coroutine>(running);
        foreach (var c in copy.Items)
        {
            if (c.IsDone) continue;
            if (c.owner.destroyed) { Stop(c); continue; }
            if (Ready(c, phase)) Advance(c);
        }
    }

    internal enum Phase
    {
        Frame,
        EndOfFrame,
        Fixed,
    }

    private bool Ready(Coroutine c, Phase phase)
    {
        var t = rt.Time;
        switch (c.wait)
        {
            case Coroutine.WaitKind.NextFrame: return phase == Phase.Frame && c.waitUntil < t.frameCount;
            // A timed wait never ends in the frame it was asked for, even when it is zero long.
            case Coroutine.WaitKind.Scaled: return phase == Phase.Frame && c.waitFrame < t.frameCount && t.time >= c.waitUntil;
            case Coroutine.WaitKind.Realtime: return phase == Phase.Frame && c.waitFrame < t.frameCount && t.realtimeSinceStartup >= c.waitUntil;
            case Coroutine.WaitKind.EndOfFrame: return phase == Phase.EndOfFrame;
            case Coroutine.WaitKind.FixedStep: return phase == Phase.Fixed;
            case Coroutine.WaitKind.Custom:
                if (phase != Phase.Frame) return false;
                try { return !((CustomYieldInstruction)c.waitObject!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e); Stop(c); return false; }
            case Coroutine.WaitKind.Routine: return phase == Phase.Frame && ((Coroutine)c.waitObject!).IsDone;
            case Coroutine.WaitKind.Task: return phase == Phase.Frame && ((Task)c.waitObject!).IsCompleted;
            default: return false;
        }
    }

    private void Advance(Coroutine c)
    {
        while (!c.stopped)
        {
            var e = c.top;
            if (e is null)
            {
                Finish(c);
                return;
            }
            bool moved;
            try
            {
                moved = e.MoveNext();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
                Finish(c);
                return;
            }
            if (c.stopped) return;
            if (!moved)
            {
                c.top = c.below is { Count: > 0 } b ? b.Pop() : null;
                continue;
            }
            var y = e.Current;
            var t = rt.Time;
            switch (y)
            {
                case null:
                    c.wait = Coroutine.WaitKind.NextFrame;
                    c.waitUntil = t.frameCount;
                    return;
                case WaitForSeconds w:
                    c.wait = Coroutine.WaitKind.Scaled;
                    c.waitUntil = t.time + w.Seconds - 1e-5;
                    c.waitFrame = t.frameCount;
                    return;
                case WaitForSecondsRealtime w:
                    c.wait = Coroutine.WaitKind.Realtime;
                    c.waitUntil = t.realtimeSinceStartup + w.Seconds - 1e-5;
                    c.waitFrame = t.frameCount;
                    return;
                case WaitForEndOfFrame:
                    c.wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    c.wait = Coroutine.WaitKind.FixedStep;
                    return;
                case CustomYieldInstruction cy:
                    if (!cy.keepWaiting) continue;
                    c.wait = Coroutine.WaitKind.Custom;
                    c.waitObject = cy;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    c.wait = Coroutine.WaitKind.Routine;
                    c.waitObject = other;
                    other.awaited = true;
                    return;
                case IEnumerator nested:
                    c.below ??= spareStacks.Count > 0 ? spareStacks.Pop() : new Stack<IEnumerator>();
                    c.below.Push(e);
                    c.top = nested;
                    continue;
                case Task task:
                    if (task.IsCompleted) continue;
                    c.wait = Coroutine.WaitKind.Task;
                    c.waitObject = task;
                    return;
                default:
                    c.wait = Coroutine.WaitKind.NextFrame;
                    c.waitUntil = t.frameCount;
                    return;
            }
        }
    }

    private void Finish(Coroutine c)
    {
        bool wasDone = c.IsDone;
        c.IsDone = true;
        if (!wasDone) Forget(c);
        Release(c);
        // A routine waiting on this one goes on in the same phase, not a frame later.
        if (!c.awaited) return;
        using var copy = new PooledCopy<Coroutine>(running);
        foreach (var waiter in copy.Items)
            if (!waiter.IsDone && waiter.wait == Coroutine.WaitKind.Routine && ReferenceEquals(waiter.waitObject, c))
            {
                waiter.waitObject = null;
                waiter.wait = Coroutine.WaitKind.NextFrame;
                Advance(waiter);
            }
    }
}
