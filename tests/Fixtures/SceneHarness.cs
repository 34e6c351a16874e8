using Vorbix.Engine;

namespace Vorbix.Fixtures;

/// <summary>A failure raised by the scene harness; the test runner reports its message.</summary>
public sealed class HarnessException(string message) : Exception(message);

/// <summary>
/// A step-based scene test: build or load a scene, step frames of 1/60 s on a fake clock, assert.
/// Any exception entry in the log that the test did not declare fails the test at Dispose.
/// </summary>
public sealed class SceneHarness : IDisposable
{
    public const float FrameDelta = 1f / 60f;

    /// <summary>Frames per second of the stepping below; each frame advances 1/Fps s (60 unless a test sets another).</summary>
    public int Fps
    {
        get => fps;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            fps = value;
            Delta = 1f / value;
        }
    }

    /// <summary>The time one stepped frame advances.</summary>
    public float Delta { get; private set; } = FrameDelta;

    private int fps = 60;

    private readonly List<LogEntry> captured = new();
    private readonly List<string> allowedExceptions = new();
    private readonly HashSet<int> acceptedEntries = new();
    private bool disposed;

    public SceneHarness(int seed = 1, DateTime? utcStart = null, AppFacts? facts = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Clock = new FakeClock(utcStart ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc));
        Prefs = new MemoryPreferenceStore();
        Runtime = new EngineRuntime(new EngineOptions
        {
            EchoLog = false,
            DataFolder = DataFolder,
            Prefs = Prefs,
            Clock = Clock,
            Seed = seed,
            Facts = facts,
        });
        Runtime.Log.MessageReceived += OnLog;
    }

    public EngineRuntime Runtime { get; }
    public string DataFolder { get; }
    public FakeClock Clock { get; }
    public MemoryPreferenceStore Prefs { get; }

    /// <summary>Every log entry delivered so far, in order.</summary>
    public IReadOnlyList<LogEntry> Logs => captured;

    private void OnLog(string message, string stack, LogType type)
        => captured.Add(new LogEntry(type, message, stack, Runtime.Time.frameCount));

    // ---------------- stepping ----------------

    /// <summary>Steps whole frames of 1/<see cref="Fps"/> s covering <paramref name="seconds"/> (at least one frame).</summary>
    public void Step(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Delta));
        StepFrames(frames);
    }

    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Tick(Delta);
    }

    /// <summary>Steps frames until the condition holds; fails when <paramref name="timeout"/> seconds of frames pass first.</summary>
    public bool StepUntil(Func<bool> condition, float timeout, string? what = null)
    {
        int limit = Math.Max(1, (int)MathF.Ceiling(timeout / Delta));
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Runtime.Tick(Delta);
        }
        if (condition()) return true;
        throw new HarnessException($"Condition {(what is null ? "" : "'" + what + "' ")}did not hold within {timeout} s ({limit} frames); " +
            $"frame {Runtime.Time.frameCount}, scene '{Runtime.Scenes.ActiveScene.name}'.{RecentLog()}");
    }

    /// <summary>Feeds the input the backend would report for the next frame.</summary>
    public void Feed(InputFrame frame) => Runtime.Input.Feed(frame);

    // ---------------- scenes ----------------

    /// <summary>Registers the builder under that name and loads the scene at once.</summary>
    public Scene Load(string scene, Action builder)
    {
        Runtime.Scenes.Register(scene, builder);
        return Runtime.Scenes.LoadNow(scene);
    }

    /// <summary>Loads a scene already registered (the game's own builders) at once.</summary>
    public Scene Load(string scene)
    {
        if (!Runtime.Scenes.IsRegistered(scene))
            throw new HarnessException($"Scene '{scene}' is not registered; registered: {string.Join(", ", Runtime.Scenes.Names)}");
        return Runtime.Scenes.LoadNow(scene);
    }

    // ---------------- log checks ----------------

    /// <summary>
    /// Fails unless an entry of that type containing the text was logged; returns the first. The matching exception
    /// entries logged so far count as expected.
    /// </summary>
    public LogEntry ExpectLog(LogType type, string contains)
    {
        Runtime.Log.DeliverPending();
        int first = -1;
        for (int i = 0; i < captured.Count; i++)
        {
            var e = captured[i];
            if (e.Type != type || !e.Message.Contains(contains, StringComparison.Ordinal)) continue;
            acceptedEntries.Add(i);
            if (first < 0) first = i;
        }
        if (first >= 0) return captured[first];
        throw new HarnessException($"Expected a {type} entry containing \"{contains}\"; none was logged.{RecentLog()}");
    }

    /// <summary>Fails if an entry of that type containing the text was logged.</summary>
    public void ExpectNoLog(LogType type, string contains)
    {
        Runtime.Log.DeliverPending();
        foreach (var e in captured)
            if (e.Type == type && e.Message.Contains(contains, StringComparison.Ordinal))
                throw new HarnessException($"Did not expect a {type} entry containing \"{contains}\", but got: {e.Message}");
    }

    /// <summary>Declares that exception entries containing the text are part of the test.</summary>
    public void AllowException(string contains) => allowedExceptions.Add(contains);

    /// <summary>Exception entries that were neither expected nor allowed.</summary>
    public IReadOnlyList<LogEntry> UnexpectedExceptions()
    {
        var list = new List<LogEntry>();
        for (int i = 0; i < captured.Count; i++)
        {
            var e = captured[i];
            if (e.Type != LogType.Exception || acceptedEntries.Contains(i)) continue;
            if (allowedExceptions.Any(a => e.Message.Contains(a, StringComparison.Ordinal))) continue;
            list.Add(e);
        }
        return list;
    }

    private string RecentLog()
    {
        if (captured.Count == 0) return "";
        var tail = captured.Skip(Math.Max(0, captured.Count - 8)).Select(e => $"  [{e.Type} @{e.Frame}] {e.Message}");
        return Environment.NewLine + "Last log entries:" + Environment.NewLine + string.Join(Environment.NewLine, tail);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        IReadOnlyList<LogEntry> unexpected;
        try
        {
            Runtime.MakeCurrent();
            Runtime.Log.DeliverPending();
            unexpected = UnexpectedExceptions();
        }
        finally
        {
            Runtime.Log.MessageReceived -= OnLog;
            Runtime.Dispose();
            try { Directory.Delete(DataFolder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (unexpected.Count > 0)
        {
            var lines = unexpected.Take(5).Select(e => $"  [frame {e.Frame}] {e.Message}{Environment.NewLine}{e.StackTrace}");
            throw new HarnessException($"{unexpected.Count} unexpected exception log entr{(unexpected.Count == 1 ? "y" : "ies")}:" +
                Environment.NewLine + string.Join(Environment.NewLine, lines));
        }
    }
}
