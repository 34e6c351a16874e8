/*
 * Checks the static event hub through one table that holds, for each event, its name, a way to
 * subscribe, a way to raise it and the expected payload. The theories run the same checks on each
 * row, and another test compares the table with the events that reflection finds, so the two
 * cannot drift apart. The remaining tests fix the rules for order, repeated listeners and changes
 * made during a raise. Listeners live in static state, so the hub is reset before and after each
 * test.
 */
using System.Reflection;

namespace Vorbix.Game.Tests.CoreServices;

[Collection("GameStatics")]
public class GameEventsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this also clears listeners left by other
    /// classes that ran before.
    /// </summary>
    public GameEventsTests() => GameEvents.ResetStatics();

    public void Dispose() => GameEvents.ResetStatics();

    // event, subscribe a recorder, raise, payload the listener receives
    public static TheoryData<string, Action<List<object>>, Action, object> Events => new()
    {
        { "OnMatchFinished", calls => GameEvents.OnMatchFinished += v => calls.Add(v), () => GameEvents.RaiseMatchFinished(65f), 65f },
        { "OnEnemyKilled", calls => GameEvents.OnEnemyKilled += v => calls.Add(v), () => GameEvents.RaiseEnemyKilled(1), 1 },
        { "OnWin", calls => GameEvents.OnWin += () => calls.Add("-"), () => GameEvents.RaiseWin(), "-" },
        { "OnAssist", calls => GameEvents.OnAssist += v => calls.Add(v), () => GameEvents.RaiseAssist(1), 1 },
        { "OnDamageDealt", calls => GameEvents.OnDamageDealt += v => calls.Add(v), () => GameEvents.RaiseDamageDealt(12.5f), 12.5f },
        { "OnBoostUsed", calls => GameEvents.OnBoostUsed += v => calls.Add(v), () => GameEvents.RaiseBoostUsed(Boost.doubleJump), Boost.doubleJump },
        { "OnParkourCheckpointReached", calls => GameEvents.OnParkourCheckpointReached += v => calls.Add(v), () => GameEvents.RaiseParkourCheckpoint(4), 4 },
        { "OnGranadeUsed", calls => GameEvents.OnGranadeUsed += v => calls.Add(v), () => GameEvents.RaiseGranadeUsed(1), 1 },
        { "OnGranadeUsedOneMode", calls => GameEvents.OnGranadeUsedOneMode += v => calls.Add(v), () => GameEvents.RaiseGranadeUsedOneMode(6), 6 },
        { "OnReload", calls => GameEvents.OnReload += v => calls.Add(v), () => GameEvents.RaiseReload(1), 1 },
        { "OnAnimationUsed", calls => GameEvents.OnAnimationUsed += () => calls.Add("-"), () => GameEvents.RaiseAnimationUsed(), "-" },
        { "OnChatUsed", calls => GameEvents.OnChatUsed += () => calls.Add("-"), () => GameEvents.RaiseChatUsed(), "-" },
        { "OnMurdererRoleAssigned", calls => GameEvents.OnMurdererRoleAssigned += () => calls.Add("-"), () => GameEvents.RaiseMurdererRoleAssigned(), "-" },
        { "On4vs4Mvp", calls => GameEvents.On4vs4Mvp += () => calls.Add("-"), () => GameEvents.Raise4vs4Mvp(), "-" },
        { "OnHardCurrencyCollected", calls => GameEvents.OnHardCurrencyCollected += v => calls.Add(v), () => GameEvents.RaiseHardCurrencyCollected(200), 200 },
        { "OnHardCurrencySpent", calls => GameEvents.OnHardCurrencySpent += v => calls.Add(v), () => GameEvents.RaiseHardCurrencySpent(75), 75 },
        { "OnBoxOpened", calls => GameEvents.OnBoxOpened += v => calls.Add(v), () => GameEvents.RaiseBoxOpened(1), 1 },
        { "OnLegendaryDrop", calls => GameEvents.OnLegendaryDrop += () => calls.Add("-"), () => GameEvents.RaiseLegendaryDrop(), "-" },
        { "OnItemBought", calls => GameEvents.OnItemBought += () => calls.Add("-"), () => GameEvents.RaiseItemBought(), "-" },
        { "OnSkinChanged", calls => GameEvents.OnSkinChanged += () => calls.Add("-"), () => GameEvents.RaiseSkinChanged(), "-" },
        { "OnPickupItemCollected", calls => GameEvents.OnPickupItemCollected += v => calls.Add(v), () => GameEvents.RaisePickupItemCollected(PickupItem.PickupType.EventLoot), PickupItem.PickupType.EventLoot },
    };

    /// <summary>
    /// Events without an argument record "-" as their payload, which lets one assertion serve both
    /// kinds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_raise_reaches_its_own_listeners_with_its_payload(string name, Action<List<object>> subscribe, Action raise, object payload)
    {
        raise(); // no listener: nothing happens
        var calls = new List<object>();
        // Subscribed only after the first raise, so the single payload found below also shows that
        // an earlier raise is not replayed to late listeners.
        subscribe(calls);
        raise();
        Assert.Equal([payload], calls);

        // no other event reaches this listener
        foreach (var other in Events.Where(row => (string)row[0] != name)) ((Action)other[2])();
        // The loop raised each of the other rows once. A raise method wired to the wrong event
        // would have added a second entry.
        Assert.Single(calls);
    }

    [Fact]
    public void The_hub_declares_the_events_of_the_table_in_its_order()
    {
        // Reflection promises no order for GetEvents, so the names are sorted by metadata token to
        // get the order of declaration. An event added to the hub without a table row fails here,
        // which keeps the theories complete.
        var declared = typeof(GameEvents).GetEvents(BindingFlags.Public | BindingFlags.Static).OrderBy(e => e.MetadataToken).Select(e => e.Name);
        Assert.Equal(Events.Select(row => (string)row[0]), declared);
    }

    [Fact]
    public void Listeners_run_in_the_order_added_twice_when_added_twice_and_not_after_removal()
    {
        var calls = new List<string>();
        Action<int> first = _ => calls.Add("first");
        Action<int> second = _ => calls.Add("second");
        GameEvents.OnEnemyKilled += first;
        GameEvents.OnEnemyKilled += second;
        GameEvents.OnEnemyKilled += first;
        GameEvents.RaiseEnemyKilled(1);
        Assert.Equal(["first", "second", "first"], calls);

        calls.Clear();
        // The listener was added twice, so two removals take both entries out. The third finds
        // nothing and must do no harm, nor touch the other listener.
        GameEvents.OnEnemyKilled -= first;
        GameEvents.OnEnemyKilled -= first;
        GameEvents.OnEnemyKilled -= first;
        GameEvents.RaiseEnemyKilled(1);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void A_listener_added_or_removed_during_a_raise_counts_from_the_next_raise()
    {
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        Action removed = () => calls.Add("removed");
        // Changes the subscriptions while the raise is running. A raise works on the listeners it
        // started with, so both changes wait for the next one.
        GameEvents.OnWin += () =>
        {
            calls.Add("adder");
            GameEvents.OnWin += late;
            GameEvents.OnWin -= removed;
        };
        // Added after the listener above, so it has not run yet when it is removed. That it still
        // appears in the first result shows that the running raise is unaffected.
        GameEvents.OnWin += removed;

        GameEvents.RaiseWin();
        Assert.Equal(["adder", "removed"], calls);

        calls.Clear();
        // The adder runs again and subscribes "late" a second time, but this raise started with
        // one entry, so "late" appears once. A third raise would call it twice.
        GameEvents.RaiseWin();
        Assert.Equal(["adder", "late"], calls);
    }

    /// <summary>
    /// The recorder is subscribed on both sides of the throwing listener. Two payloads then mean
    /// that the one after it was reached, while a raise that stopped at the exception would leave
    /// only one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void A_listener_that_throws_is_logged_and_the_others_are_still_called(string name, Action<List<object>> subscribe, Action raise, object payload)
    {
        // The harness supplies the log in which the exception is looked up at the end.
        using var h = new Vorbix.Fixtures.SceneHarness();
        var calls = new List<object>();
        subscribe(calls);
        // The table's subscribe action can only add the recorder, so the event is found by name to
        // attach a listener that throws.
        var thrower = typeof(GameEvents).GetEvent(name)!;
        var handlerType = thrower.EventHandlerType!;
        var invoke = handlerType.GetMethod("Invoke")!;
        // Handler types differ from event to event: some take no argument, others a float, an int
        // or an enum. Copying the parameters of Invoke gives the compiled lambda the exact
        // signature that AddEventHandler demands; the array is empty for a plain Action.
        var args = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
        var body = System.Linq.Expressions.Expression.Throw(
            System.Linq.Expressions.Expression.Constant(new InvalidOperationException("broken panel " + name)));
        // The target is null because the event is static.
        thrower.AddEventHandler(null, System.Linq.Expressions.Expression.Lambda(handlerType, body, args).Compile());
        subscribe(calls);

        raise();

        Assert.Equal([payload, payload], calls);
        h.AllowException("broken panel " + name);
        // The message contains the event's name, which ties the log entry to this row.
        Assert.Contains(h.Logs, e => e.Type == Vorbix.Engine.LogType.Exception && e.Message.Contains("broken panel " + name, StringComparison.Ordinal));
    }
}
