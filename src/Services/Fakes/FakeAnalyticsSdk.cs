using Vorbix.Engine;

namespace Vorbix.Services.Fakes;

/// <summary>One call the game made to the analytics SDK.</summary>
public sealed record AnalyticsCall(string Method, string? Name, IReadOnlyList<EventParameter>? Parameters, bool Failed);

/// <summary>
/// Scriptable analytics SDK for tests: the test chooses the dependency status and when the check completes, can make
/// calls fail, and reads every call back.
/// </summary>
public sealed class FakeAnalyticsSdk : IAnalyticsSdk
{
    private readonly List<TaskCompletionSource<DependencyStatus>> pendingChecks = new();

    /// <summary>What the dependency check reports.</summary>
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>When set, the check stays pending until <see cref="CompleteDependencyCheck"/> or <see cref="FailDependencyCheck"/>.</summary>
    public bool HoldDependencyCheck { get; set; }

    /// <summary>Makes a <c>LogEvent</c> call fail: return an exception to throw for that event name, or null to accept it.</summary>
    public Func<string, Exception?>? LogEventFault { get; set; }

    /// <summary>Makes <c>SetAnalyticsCollectionEnabled</c> fail when set.</summary>
    public Exception? CollectionFault { get; set; }

    /// <summary>Every call in order, failed ones included.</summary>
    public List<AnalyticsCall> Calls { get; } = new();

    /// <summary>Events the SDK accepted, in order.</summary>
    public IEnumerable<AnalyticsCall> Accepted => Calls.Where(c => c.Method == nameof(LogEvent) && !c.Failed);

    public IEnumerable<string> AcceptedNames => Accepted.Select(c => c.Name!);

    public int DependencyChecks => Calls.Count(c => c.Method == nameof(CheckAndFixDependenciesAsync));

    public bool? CollectionEnabled { get; private set; }

    public int PendingChecks => pendingChecks.Count;

    /// <summary>The next <paramref name="count"/> events (of <paramref name="name"/>, or any) fail with <paramref name="message"/>.</summary>
    public void FailNext(int count, string message = "sdk call failed", string? name = null)
    {
        int left = count;
        LogEventFault = n =>
        {
            if (left <= 0 || (name is not null && n != name)) return null;
            left--;
            return new InvalidOperationException(message);
        };
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Calls.Add(new AnalyticsCall(nameof(CheckAndFixDependenciesAsync), null, null, false));
        var tcs = new TaskCompletionSource<DependencyStatus>();
        if (HoldDependencyCheck) pendingChecks.Add(tcs);
        else OnMainThread(() => tcs.SetResult(Status));
        return tcs.Task;
    }

    /// <summary>Completes every held check with <see cref="Status"/> (or <paramref name="status"/>) at the next frame.</summary>
    public void CompleteDependencyCheck(DependencyStatus? status = null)
    {
        var result = status ?? Status;
        foreach (var t in TakePending()) OnMainThread(() => t.SetResult(result));
    }

    /// <summary>Fails every held check at the next frame.</summary>
    public void FailDependencyCheck(Exception error)
    {
        foreach (var t in TakePending()) OnMainThread(() => t.SetException(error));
    }

    private TaskCompletionSource<DependencyStatus>[] TakePending()
    {
        var list = pendingChecks.ToArray();
        pendingChecks.Clear();
        return list;
    }

    // As the SDK does: the answer comes later, and the awaiting code resumes on the main thread, whatever
    // synchronization context the caller happened to have.
    private static void OnMainThread(Action complete)
    {
        if (EngineRuntime.HasCurrent) EngineRuntime.Current.Context.Post(_ => complete(), null);
        else complete();
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        bool failed = CollectionFault is not null;
        Calls.Add(new AnalyticsCall(nameof(SetAnalyticsCollectionEnabled), enabled.ToString(), null, failed));
        if (CollectionFault is { } e) throw e;
        CollectionEnabled = enabled;
    }

    public void LogEvent(string name) => Log(name, null);

    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters) => Log(name, parameters.ToArray());

    private void Log(string name, IReadOnlyList<EventParameter>? parameters)
    {
        var fault = LogEventFault?.Invoke(name);
        Calls.Add(new AnalyticsCall(nameof(LogEvent), name, parameters, fault is not null));
        if (fault is not null) throw fault;
    }
}
