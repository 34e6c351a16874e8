/*
 * Tests how AnalyticsManager queues events until analytics is ready, flushes them in order,
 * retries failures, caps its queue and renders its debug text. Queue tests hold the dependency
 * check while they fill the queue, then complete it and step until ready; others begin with
 * StartReady. The assertions compare the fake SDK's Calls, which include failed attempts, with
 * Accepted, which holds only events that went through, and with the counters in debugInfo.
 */
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Analytics;

[Collection("GameStatics")]
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly AnalyticsWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Letters run a to z and start again, so a shorter name is always a prefix of a longer one.
    /// NameOf(38) is therefore exactly what cutting NameOf(60) at 38 must give.
    /// </summary>
    private static string NameOf(int length) => string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));

    [Fact]
    public void EventsSentBeforeReadyReachTheSdkInOrderAndAheadOfLaterOnes()
    {
        w.Sdk.HoldDependencyCheck = true;
        w.NewInitializer();
        var m = w.NewManager();
        m.SendEvent("first");
        m.SendEvent("second", "place", "shop");
        m.SendEvent("third", [new AnalyticsParameter("coins", 5L)]);
        w.Step(2f);
        Assert.Empty(w.Sdk.Accepted);
        Assert.Equal(3, m.debugInfo.eventsInQueue);

        w.Sdk.CompleteDependencyCheck();
        // The check has been answered but the one-second delay has not passed, so this event still
        // joins the queue, behind "third".
        m.SendEvent("fourth");
        w.StepUntil(() => AnalyticsInitializer.IsReady, 2f);
        m.SendEvent("fifth");

        Assert.Equal(["first", "second", "third", "fourth", "fifth"], w.Sdk.AcceptedNames);
        var second = w.Sdk.Accepted.ElementAt(1);
        Assert.Equal(("place", (object)"shop"), (second.Parameters![0].Name, second.Parameters[0].Value));
        // The name-only form hands the SDK null parameters, not an empty array.
        Assert.Null(w.Sdk.Accepted.ElementAt(0).Parameters);
        Assert.Equal(5, m.debugInfo.totalEventsSent);
        Assert.Equal(0, m.debugInfo.eventsInQueue);
        Assert.Empty(m.QueuedEvents);
    }

    /// <summary>
    /// The cases sit on both sides of the limit: 38 characters pass whole and 39 lose one.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(38, 38)]
    [InlineData(39, 38)]
    [InlineData(60, 38)]
    public void OneStringFormCutsNamesToThirtyEightCharacters(int length, int sentLength)
    {
        var m = w.StartReady();
        m.SendEvent(NameOf(length));
        Assert.Equal(NameOf(sentLength), Assert.Single(w.Sdk.AcceptedNames));
    }

    [Fact]
    public void ParameterFormsSendLongNamesWhole()
    {
        var m = w.StartReady();
        var name = NameOf(60);
        // The cut belongs to the name-only form. All three calls here, including the one with a
        // null array, keep the full 60 characters.
        m.SendEvent(name, "p", "v");
        m.SendEvent(name, [new AnalyticsParameter("n", 1.5)]);
        m.SendEvent(name, (AnalyticsParameter[]?)null);
        Assert.Equal([name, name, name], w.Sdk.AcceptedNames);
    }

    /// <summary>
    /// Zero shows as "empty" without a type, for long and double alike, while -3 renders normally.
    /// A null name becomes "unknown_name", and a null entry becomes "unknown_name:unknown" without
    /// disturbing the entries after it.
    /// </summary>
    public static TheoryData<AnalyticsParameter[]?, string> Renderings => new()
    {
        { null, "No parameters" },
        { [], "No parameters" },
        { [new AnalyticsParameter("where", "shop")], "where:\"shop\" (string)" },
        { [new AnalyticsParameter("price", 2.5)], "price:2.5 (double)" },
        { [new AnalyticsParameter("count", 42L)], "count:42 (long)" },
        { [new AnalyticsParameter("zero", 0L), new AnalyticsParameter("none", 0.0)], "zero:empty, none:empty" },
        { [new AnalyticsParameter(null!, "v")], "unknown_name:\"v\" (string)" },
        { [null!, new AnalyticsParameter("b", -3L)], "unknown_name:unknown, b:-3 (long)" },
    };

    [Theory]
    [MemberData(nameof(Renderings))]
    public void ParametersRenderInTheDebugLine(AnalyticsParameter[]? parameters, string rendered)
    {
        var m = w.NewManager();
        // A comma-decimal culture must not change the debug text.
        var culture = CultureInfo.CurrentCulture;
        // Under this culture 2.5 would print as "2,5" if the current culture were used. The
        // finally block restores the old one so it does not leak into later code.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ru-RU");
        try
        {
            m.SendEvent("ev", parameters);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal("ev (" + rendered + ")", m.debugInfo.lastEventSent);
        // No initializer exists here, so the event was only queued, yet a [SENT] line is written
        // as well. That tag does not prove the SDK received the event.
        Assert.Contains(m.debugInfo.recentEvents, l => l.EndsWith("] [SENT] ev (" + rendered + ")", StringComparison.Ordinal));
        Assert.Contains(m.debugInfo.recentEvents, l => l.EndsWith("] [QUEUED] ev - analytics SDK not ready yet", StringComparison.Ordinal));
    }

    [Fact]
    public void ZeroShowsAsEmptyButTheEventCarriesIt()
    {
        var m = w.StartReady();
        m.SendEvent("score", [new AnalyticsParameter("kills", 0L)]);
        Assert.Equal("score (kills:empty)", m.debugInfo.lastEventSent);
        var sent = Assert.Single(w.Sdk.Accepted).Parameters!;
        Assert.Equal(0L, Assert.Single(sent).Value);
    }

    [Fact]
    public void FailedSendInTheReadyPassIsRetriedNextPassAfterTheEventsBehindIt()
    {
        w.Sdk.HoldDependencyCheck = true;
        w.NewInitializer();
        var m = w.NewManager();
        m.SendEvent("a");
        m.SendEvent("b");
        m.SendEvent("c");
        // Fails a single call, and only for the event "a".
        w.Sdk.FailNext(1, "network down", "a");
        w.Sdk.CompleteDependencyCheck();
        w.StepUntil(() => AnalyticsInitializer.IsReady, 2f);

        // All three are attempted in one pass, so a failure does not hold up the events behind it.
        // "a" goes back into the queue and arrives last, giving b, c, a.
        Assert.Equal(["a", "b", "c"], w.Sdk.Calls.Where(c => c.Method == "LogEvent").Select(c => c.Name));
        Assert.Equal(["b", "c"], w.Sdk.AcceptedNames);
        Assert.Equal(1, m.debugInfo.failedEvents);
        Assert.Equal("a: network down", m.debugInfo.lastError);
        Assert.Equal(1, m.debugInfo.eventsInQueue);
        Assert.Contains(m.debugInfo.recentEvents, l => l.EndsWith("] [FAILED] a - network down", StringComparison.Ordinal));

        // Just over the one-second wait between passes.
        w.Step(1.1f);
        Assert.Equal(["b", "c", "a"], w.Sdk.AcceptedNames);
        Assert.Equal(0, m.debugInfo.eventsInQueue);
    }

    [Fact]
    public void FailingSdkAfterReadyIsRetriedAtMostOncePerSecondUntilItAccepts()
    {
        var m = w.StartReady();
        w.Sdk.LogEventFault = _ => new InvalidOperationException("offline");
        m.SendEvent("x");
        m.SendEvent("y");
        int Attempts(string n) => w.Sdk.Calls.Count(c => c.Name == n);
        // The first attempt happens inside SendEvent itself, with no frame stepped.
        Assert.Equal(1, Attempts("x"));

        w.StepUntil(() => Attempts("x") == 2, 1.1f);
        Assert.Equal(2, Attempts("y"));
        // 0.9 s after the second attempt there is still no third; it comes within the next 0.2 s,
        // so passes are about a second apart.
        w.Step(0.9f);
        Assert.Equal(2, Attempts("x"));
        w.StepUntil(() => Attempts("x") == 3, 0.2f);

        w.Sdk.LogEventFault = null;
        w.Step(1.1f);
        Assert.Equal(["x", "y"], w.Sdk.AcceptedNames);
        // Once the queue is empty, three more seconds must add no SDK call.
        int calls = w.Sdk.Calls.Count;
        w.Step(3f);
        Assert.Equal(calls, w.Sdk.Calls.Count);
        // Two events failed three times each, 2 × 3 = 6; their fourth attempts succeeded.
        Assert.Equal(6, m.debugInfo.failedEvents);
    }

    [Fact]
    public void QueueKeepsTheNewestThousandAndCountsTheDropped()
    {
        w.Sdk.HoldDependencyCheck = true;
        w.NewInitializer();
        var m = w.NewManager();
        // 1005 events against a cap of 1000 drop the five oldest, e0 to e4, so the flush must send
        // e5 to e1004.
        for (int i = 0; i < 1005; i++) m.SendEvent("e" + i);
        Assert.Equal(AnalyticsManager.MaxQueuedEvents, m.QueuedEvents.Count);
        Assert.Equal(1000, m.debugInfo.eventsInQueue);
        Assert.Equal(5, m.debugInfo.droppedEvents);

        w.Sdk.CompleteDependencyCheck();
        w.StepUntil(() => AnalyticsInitializer.IsReady, 2f);
        // No frame is stepped after IsReady is seen, so the whole thousand goes out by then and is
        // not spread over later frames.
        Assert.Equal(Enumerable.Range(5, 1000).Select(i => "e" + i), w.Sdk.AcceptedNames);
    }

    [Fact]
    public void LogKeepsFiftyLocalTimeLinesAndFeedsTheStartUpLog()
    {
        var init = w.NewInitializer();
        var m = w.NewManager();
        m.debugInfo.recentEvents.Clear();
        for (int i = 1; i <= 51; i++) m.AddEventLog("line " + i);
        Assert.Equal(50, m.debugInfo.recentEvents.Count);
        // 09:15:30 UTC at +3 h.
        Assert.Equal("[12:15:30] line 2", m.debugInfo.recentEvents[0]);
        Assert.Equal("[12:15:30] line 51", m.debugInfo.recentEvents[^1]);
        // AddEventLog also passes each line to the live initializer's log.
        Assert.Equal("[12:15:30] line 51", init.debugInfo.logMessages[^1]);
    }
}
