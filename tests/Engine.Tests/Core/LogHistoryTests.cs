/*
 * Floods the engine's log with oversized and with very many lines, then measures what Log.Entries
 * retains against the limits that LogHub declares per entry, in count and in total characters.
 */
namespace Vorbix.Engine.Tests.Core;

/// <summary>The log's history keeps its memory bounded however much and however long the lines are.</summary>
public sealed class LogHistoryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with an empty
    /// history and its own data folder, and Dispose ends that runtime.
    /// </summary>
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        Seed = 1,
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-log-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose() => rt.Dispose();

    private static long Chars(IEnumerable<LogEntry> entries) => entries.Sum(e => (long)e.Message.Length + e.StackTrace.Length);

    [Fact]
    public void ALongLineIsKeptCutWithANoteOfTheRest()
    {
        // The message has 5 + 100,000 characters. The note counts 95,909 of them as dropped, so
        // 4,096 are kept; another cut length would need another number in the assertion.
        rt.Log.Write(LogType.Warning, "start" + new string('x', 100_000), new string('s', 50_000));
        var e = Assert.Single(rt.Log.Entries);
        Assert.StartsWith("start", e.Message);
        Assert.EndsWith("... (95909 more characters)", e.Message);
        // The 40 extra characters leave room for the note itself, which comes on top of the kept
        // text.
        Assert.InRange(e.Message.Length, LogHub.MaxEntryChars, LogHub.MaxEntryChars + 40);
        Assert.InRange(e.StackTrace.Length, LogHub.MaxEntryChars, LogHub.MaxEntryChars + 40);
    }

    /// <summary>
    /// Many short lines strain the count, long ones the total size. With a stack trace half as long
    /// as the filler, 50,000 lines of 3,000 would come to some 225 million characters if nothing
    /// were dropped.
    /// </summary>
    [Theory]
    [InlineData(60_000, 20)]
    [InlineData(50_000, 3_000)]
    [InlineData(2_000, 300)]
    public void TheHistoryIsBoundedInCountAndInSize(int lines, int length)
    {
        for (int i = 0; i < lines; i++) rt.Log.Write(LogType.Log, i + ":" + new string('y', length), new string('t', length / 2));
        var kept = rt.Log.Entries;
        Assert.InRange(kept.Count, 1, LogHub.MaxHistoryEntries);
        // The lower bounds of 1 here and above rule out a log that keeps its limits by dropping
        // everything.
        Assert.InRange(Chars(kept), 1, LogHub.MaxHistoryChars);
        // The newest lines are the ones kept.
        Assert.StartsWith((lines - 1) + ":", kept[^1].Message);
        rt.Log.ClearHistory();
        Assert.Empty(rt.Log.Entries);
    }
}
