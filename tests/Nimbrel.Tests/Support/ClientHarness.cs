using System.Net;
using Vorbix.Engine;

namespace NimbrelSdk.Tests;

[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection;

/// <summary>One request as the in-process handler saw it.</summary>
public sealed record SeenRequest(string Method, string Url, Dictionary<string, string> Headers, string? ContentType, string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// An in-process HTTP handler: records every request and answers from a queue (then a default).
/// A held answer stays pending until the test releases it.
/// </summary>
public sealed class ScriptedHandler : HttpMessageHandler
{
    private readonly Queue<Func<HttpRequestMessage, Task<HttpResponseMessage>>> script = new();
    private readonly object gate = new();

    public List<SeenRequest> Requests { get; } = new();

    public Func<HttpRequestMessage, HttpResponseMessage> Default { get; set; } = req => Reply(req, HttpStatusCode.OK, "{}", "uid-default");

    public IReadOnlyList<SeenRequest> To(string pathEnd)
    {
        lock (gate) return Requests.Where(r => r.Url.EndsWith(pathEnd, StringComparison.Ordinal)).ToArray();
    }

    public void Next(HttpStatusCode status, string body = "", string? uid = null)
    {
        lock (gate) script.Enqueue(req => Task.FromResult(Reply(req, status, body, uid)));
    }

    public void NextThrows(string message)
    {
        lock (gate) script.Enqueue(_ => Task.FromException<HttpResponseMessage>(new HttpRequestException(message)));
    }

    /// <summary>The next request waits for the returned source.</summary>
    public TaskCompletionSource<HttpResponseMessage> NextHeld()
    {
        var tcs = new TaskCompletionSource<HttpResponseMessage>();
        lock (gate) script.Enqueue(_ => tcs.Task);
        return tcs;
    }

    public static HttpResponseMessage Reply(HttpRequestMessage? req, HttpStatusCode status, string body = "", string? uid = null)
    {
        var r = new HttpResponseMessage(status) { RequestMessage = req, Content = new StringContent(body) };
        if (uid is not null) r.Headers.TryAddWithoutValidation("xp-uid", uid);
        return r;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
        string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        Func<HttpRequestMessage, Task<HttpResponseMessage>>? next;
        lock (gate)
        {
            Requests.Add(new SeenRequest(request.Method.Method, request.RequestUri!.ToString(), headers, request.Content?.Headers.ContentType?.ToString(), body));
            next = script.Count > 0 ? script.Dequeue() : null;
        }
        return next is null ? Default(request) : await next(request);
    }
}

/// <summary>
/// A headless engine with a fake clock, in-memory preferences and the scripted handler, and the client's
/// statics reset around it. Frames are 1/60 s of real and game time.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    public const string AppId = "Ab12Cd34";
    public const string AppSecret = "0123456789abcdef0123456789abcdef";
    public const string ApiUrl = "https://config.test";

    public static readonly AppFacts PhoneFacts = new()
    {
        Platform = RuntimePlatform.Android,
        EngineVersion = "VorbixEngine 1.0.0",
        PackageId = "com.vorbix.party",
        AppVersion = "1.2.3",
        OperatingSystem = "Android OS 13 / API-33",
        DeviceModel = "Pixel \"7\"",
        DeviceType = DeviceType.Handheld,
        ScreenWidth = 1080,
        ScreenHeight = 2400,
        ScreenDpi = 420f,
    };

    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorbix-nimbrel-" + Guid.NewGuid().ToString("N"));

    public ClientHarness(MemoryPreferenceStore? prefs = null, AppFacts? facts = null, HttpMessageHandler? handler = null)
    {
        Nimbrel.ResetForTests();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Clock = new FakeClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Rt = new EngineRuntime(new EngineOptions
        {
            EchoLog = false,
            Prefs = Prefs,
            Clock = Clock,
            Seed = 1,
            Facts = facts ?? PhoneFacts,
            DataFolder = folder,
        });
        var h = handler ?? Http;
        Nimbrel.HttpHandlerFactory = () => h;
    }

    public EngineRuntime Rt { get; }
    public MemoryPreferenceStore Prefs { get; }
    public FakeClock Clock { get; }
    public ScriptedHandler Http { get; } = new();

    public NimbrelClient Client => Nimbrel.Instance!;

    public void Initialize(NimbrelClient.LogLevel level = NimbrelClient.LogLevel.Debug)
        => Nimbrel.Initialize(AppId, AppSecret, ApiUrl, level);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Rt.Tick(1f / 60f);
    }

    public void Step(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// Steps frames until the condition holds; false when the frame budget runs out. With a wall pause each frame
    /// also gives other threads (HTTP completions) a moment.
    /// </summary>
    /// <summary>Steps frames until the condition holds; network waits are bounded by the wall clock too, so a busy machine does not fail them.</summary>
    public bool StepUntilOnNetwork(Func<bool> condition, TimeSpan wall)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < wall)
        {
            if (condition()) return true;
            Rt.Tick(1f / 60f);
            Thread.Sleep(2);
        }
        return condition();
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 600, bool wallPause = true)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Rt.Tick(1f / 60f);
            if (wallPause) Thread.Sleep(1);
        }
        return condition();
    }

    public float Metric(string key) => Client.MetricsBuffer.Series.TryGetValue(key, out var v) ? v : 0f;

    public IReadOnlyList<LogEntry> Log => Rt.Log.Entries;

    public bool Logged(LogType type, string text) => Log.Any(e => e.Type == type && e.Message == text);

    public bool LoggedStart(LogType type, string start) => Log.Any(e => e.Type == type && e.Message.StartsWith(start, StringComparison.Ordinal));

    public void Dispose()
    {
        Nimbrel.ResetForTests();
        Rt.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
