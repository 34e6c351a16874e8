using System.Diagnostics;

namespace Vorbix.Services.Watchdog;

/// <summary>
/// Watches the main thread from a background thread: every check interval it posts a ping to the main thread's
/// context; a ping that is not answered within the timeout counts as a stall and is reported once, with its length
/// when the thread answers again. It never ends the process.
/// </summary>
public sealed class MainThreadWatchdog : IDisposable
{
    private readonly SynchronizationContext mainContext;
    private readonly int checkIntervalMs;
    private readonly int checkTimeoutMs;
    private readonly Action<TimeSpan> onStall;
    private readonly CancellationTokenSource stop = new();
    private Thread? thread;
    private long answeredTicks;

    public MainThreadWatchdog(SynchronizationContext mainContext, int checkIntervalMs, int checkTimeoutMs, Action<TimeSpan> onStall)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(checkIntervalMs, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(checkTimeoutMs, 1);
        this.mainContext = mainContext;
        this.checkIntervalMs = checkIntervalMs;
        this.checkTimeoutMs = checkTimeoutMs;
        this.onStall = onStall;
    }

    public bool Running => thread is { IsAlive: true };

    public int StallsReported { get; private set; }

    public void Start()
    {
        if (thread is not null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "MainThreadWatchdog" };
        thread.Start();
    }

    public void Stop()
    {
        stop.Cancel();
        thread?.Join(2000);
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            long sent = clock.ElapsedTicks;
            Interlocked.Exchange(ref answeredTicks, 0);
            mainContext.Post(_ => Interlocked.Exchange(ref answeredTicks, Math.Max(1, clock.ElapsedTicks)), null);
            if (token.WaitHandle.WaitOne(checkTimeoutMs)) return;
            if (Interlocked.Read(ref answeredTicks) == 0)
            {
                // Stalled: wait for the answer, then report how long it took, once.
                while (Interlocked.Read(ref answeredTicks) == 0)
                    if (token.WaitHandle.WaitOne(50)) return;
                var stall = TimeSpan.FromSeconds((double)(Interlocked.Read(ref answeredTicks) - sent) / Stopwatch.Frequency);
                StallsReported++;
                var report = onStall;
                mainContext.Post(_ => report(stall), null);
            }
            if (token.WaitHandle.WaitOne(checkIntervalMs)) return;
        }
    }

    public void Dispose()
    {
        Stop();
        stop.Dispose();
    }
}

/// <summary>
/// The desktop side of the platform bridge: it knows the watchdog class and runs it on a background thread.
/// </summary>
public sealed class DesktopJavaBridge : Android.IJavaBridge
{
    public const string AnrCheckerClass = "com.trevlin.anrchecker.AnrChecker";

    private readonly SynchronizationContext mainContext;
    private readonly Action<TimeSpan> onStall;

    public DesktopJavaBridge(SynchronizationContext mainContext, Action<TimeSpan> onStall)
    {
        this.mainContext = mainContext;
        this.onStall = onStall;
    }

    public Android.IJavaObject? CurrentActivity => null;

    public Android.IJavaObject? Create(string className, params object?[] args)
    {
        if (className != AnrCheckerClass) return null;
        int interval = args.Length > 0 && args[0] is int i ? i : 1500;
        int timeout = args.Length > 1 && args[1] is int t ? t : 2000;
        return new WatchdogObject(new MainThreadWatchdog(mainContext, interval, timeout, onStall));
    }

    private sealed class WatchdogObject(MainThreadWatchdog dog) : Android.IJavaObject
    {
        public string ClassName => AnrCheckerClass;

        public void Call(string method, params object?[] args)
        {
            switch (method)
            {
                case "start": dog.Start(); break;
                case "stop": dog.Stop(); break;
                case "generateTestANR": BlockMainThread(); break;
            }
        }

        // A test stall: the caller is the main thread, held longer than the timeout.
        private static void BlockMainThread() => Thread.Sleep(3000);

        public T? Call<T>(string method, params object?[] args)
        {
            Call(method, args);
            return default;
        }

        public void Dispose() => dog.Dispose();
    }
}
