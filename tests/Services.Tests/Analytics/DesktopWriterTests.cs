/*
 * Checks the JSON-lines files that the desktop analytics and crash reporter classes write. Both
 * hand their lines to DesktopLogFiles, which writes them on another thread, so a test logs, waits
 * for a flush, then parses the file. A fake clock supplies the time, which makes timestamps and
 * the one-minute report limit exact without waiting. The tests also cover failed writes and
 * rotation by size.
 */
using System.Text.Json;
using Vorbix.Engine;

namespace Vorbix.Services.Tests.Analytics;

public sealed class DesktopWriterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own folder and
    /// starts without files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorbix-sdk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The five-hour offset separates local time from UTC: a local timestamp would read 12:08:09
    /// instead of 07:08:09.
    /// </summary>
    private readonly FakeClock clock = new(new DateTime(2026, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc)) { Offset = TimeSpan.FromHours(5) };

    public void Dispose()
    {
        // Deleting a missing folder, or one with a file still in use, raises IOException;
        // swallowing it keeps cleanup from failing a test.
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    private List<JsonElement> Lines(string file)
    {
        // Without the flush, the read could run before the writer thread has put the lines on
        // disk. Clone detaches each element from its JsonDocument, so it can outlive it.
        Assert.True(DesktopLogFiles.Flush(TimeSpan.FromSeconds(10)));
        return File.ReadAllLines(Path.Combine(folder, file)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public async Task EventsAppendOneJsonLineEachWithTypedParameters()
    {
        Directory.CreateDirectory(folder);
        // A line from before the SDK existed must survive as the first of three, which proves that
        // the file is appended to and not replaced.
        File.WriteAllText(Path.Combine(folder, DesktopAnalyticsSdk.FileName), "{\"event\":\"earlier run\"}\n");
        var sdk = new DesktopAnalyticsSdk(folder, clock);
        Assert.Equal(DependencyStatus.Available, await sdk.CheckAndFixDependenciesAsync());

        sdk.LogEvent("menu_open");
        // 9,000,000,000 does not fit in 32 bits, so it shows that whole numbers keep their long
        // range; the quotes in the item test escaping.
        sdk.LogEvent("buy_shop", [EventParameter.Of("item", "hat \"red\""), EventParameter.Of("price", 2.5), EventParameter.Of("count", 9_000_000_000L)]);

        var lines = Lines(DesktopAnalyticsSdk.FileName);
        Assert.Equal(3, lines.Count);
        Assert.Equal("earlier run", lines[0].GetProperty("event").GetString());
        Assert.Equal("menu_open", lines[1].GetProperty("event").GetString());
        Assert.False(lines[1].TryGetProperty("parameters", out _));
        // UTC, not the local time of the clock.
        Assert.Equal("2026-05-06T07:08:09.250Z", lines[1].GetProperty("time").GetString());
        var p = lines[2].GetProperty("parameters");
        Assert.Equal("hat \"red\"", p.GetProperty("item").GetString());
        Assert.Equal(2.5, p.GetProperty("price").GetDouble());
        Assert.Equal(9_000_000_000L, p.GetProperty("count").GetInt64());
    }

    [Fact]
    public void DisabledCollectionWritesNothing()
    {
        var sdk = new DesktopAnalyticsSdk(folder, clock);
        sdk.SetAnalyticsCollectionEnabled(false);
        // Events logged while collection is off are dropped, not held back: turning it on again
        // does not bring this one out.
        sdk.LogEvent("ignored");
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("kept");
        Assert.Equal(["kept"], Lines(DesktopAnalyticsSdk.FileName).Select(l => l.GetProperty("event").GetString()));
    }

    [Fact]
    public void CrashReportsCarryTheKeysSetSoFar()
    {
        using var reporter = new DesktopCrashReporter(folder, clock);
        reporter.SetCustomKey("BuildVersion", "1.2.3");
        reporter.Log("loading menu");
        reporter.LogException(CaughtException());
        // Changed after the exception was logged, yet the report must still say 1.2.3, so the keys
        // are captured at the LogException call and not when the line is written.
        reporter.SetCustomKey("BuildVersion", "1.2.4");

        var lines = Lines(DesktopCrashReporter.FileName);
        Assert.Equal(["key", "log", "non_fatal", "key"], lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal("loading menu", lines[1].GetProperty("message").GetString());
        var report = lines[2];
        Assert.Equal(typeof(InvalidOperationException).FullName, report.GetProperty("type").GetString());
        Assert.Equal("shop failed", report.GetProperty("message").GetString());
        Assert.Contains(nameof(CaughtException), report.GetProperty("stackTrace").GetString());
        Assert.Equal("1.2.3", report.GetProperty("keys").GetProperty("BuildVersion").GetString());
    }

    [Fact]
    public void WithoutAFolderTheEnginesDataFolderIsUsed()
    {
        using (var rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = folder, Clock = clock }))
        {
            // Built without a folder, so it must be constructed while the engine is alive. The
            // files are read after the engine is disposed and are still there.
            new DesktopAnalyticsSdk().LogEvent("a");
            using var reporter = new DesktopCrashReporter();
            reporter.Log("b");
        }
        Assert.Single(Lines(DesktopAnalyticsSdk.FileName));
        Assert.Single(Lines(DesktopCrashReporter.FileName));
    }

    /// <summary>
    /// Throws and catches for real, because an exception that was merely constructed has no stack
    /// trace, and the report is expected to name this method in its trace.
    /// </summary>
    private static Exception CaughtException()
    {
        try
        {
            throw new InvalidOperationException("shop failed");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void A_write_that_fails_never_reaches_the_game_and_the_next_one_lands()
    {
        // A folder where the file should be: the writer thread fails, the caller does not notice.
        Directory.CreateDirectory(Path.Combine(folder, DesktopAnalyticsSdk.FileName));
        var sdk = new DesktopAnalyticsSdk(folder, clock);
        sdk.LogEvent("lost");
        // The failing write must be attempted while the folder still blocks the path; deleting it
        // sooner could let "lost" land. Flush returns true even though the write failed.
        Assert.True(DesktopLogFiles.Flush(TimeSpan.FromSeconds(10)));
        Directory.Delete(Path.Combine(folder, DesktopAnalyticsSdk.FileName));
        sdk.LogEvent("kept");
        Assert.Equal(["kept"], Lines(DesktopAnalyticsSdk.FileName).Select(l => l.GetProperty("event").GetString()));
    }

    [Fact]
    public void A_file_is_rotated_before_it_passes_the_limit_keeping_one_older_generation()
    {
        var sdk = new DesktopAnalyticsSdk(folder, clock);
        // The limit is static and shared by all writers in the process, so the finally block has
        // to put it back.
        long limit = DesktopLogFiles.MaxFileBytes;
        DesktopLogFiles.MaxFileBytes = 2000;
        try
        {
            for (int i = 0; i < 200; i++) sdk.LogEvent("event_" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
            var current = Lines(DesktopAnalyticsSdk.FileName);
            var older = File.ReadAllLines(Path.Combine(folder, DesktopAnalyticsSdk.FileName + ".1"));
            Assert.InRange(new FileInfo(Path.Combine(folder, DesktopAnalyticsSdk.FileName)).Length, 1, 2000);
            Assert.InRange(new FileInfo(Path.Combine(folder, DesktopAnalyticsSdk.FileName + ".1")).Length, 1, 2000);
            Assert.Equal("event_199", current[^1].GetProperty("event").GetString());
            // The two files hold the latest lines, in order, with none missing between them.
            var names = older.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).Concat(current.Select(l => l.GetProperty("event").GetString())).ToList();
            // "event_042" gives 42. How many early events were rotated away depends on line
            // length, so the expected run starts at whatever number survived and goes on to 199.
            int first = int.Parse(names[0]![6..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(Enumerable.Range(first, 200 - first).Select(i => "event_" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)), names);
            // Just the current file and ".1" remain, however many rotations took place.
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
        finally
        {
            DesktopLogFiles.MaxFileBytes = limit;
        }
    }

    [Fact]
    public void One_error_is_reported_at_most_once_a_minute_and_the_next_report_counts_the_repeats()
    {
        using var reporter = new DesktopCrashReporter(folder, clock);
        var same = CaughtException();
        // The first call is written and four are held back. The one at 59 s makes five, and the
        // one at 61 s is written with that count. The other exception has its own limit, so it
        // gets through at once.
        for (int i = 0; i < 5; i++) reporter.LogException(same);
        reporter.LogException(new ArgumentException("another"));
        clock.Advance(TimeSpan.FromSeconds(59));
        reporter.LogException(same);
        clock.Advance(TimeSpan.FromSeconds(2));
        reporter.LogException(same);

        var reports = Lines(DesktopCrashReporter.FileName);
        Assert.Equal(["shop failed", "another", "shop failed"], reports.Select(r => r.GetProperty("message").GetString()));
        Assert.False(reports[0].TryGetProperty("repeatsLeftOut", out _));
        Assert.Equal(5, reports[2].GetProperty("repeatsLeftOut").GetInt32());
    }
}
