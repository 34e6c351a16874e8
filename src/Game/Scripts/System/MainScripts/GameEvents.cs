/*
 * Holds static events that gameplay code raises and other systems subscribe to, so neither side
 * needs a reference to the other. Every Raise method passes its event's current delegate to Each,
 * which calls the listeners one by one on the caller's thread and returns when they are done. The
 * events are static and hold their listeners strongly, so a subscriber must remove itself when it
 * goes away or it stays referenced until ResetStatics.
 */
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// What the local player did, announced to whoever listens (quests, kill statistics).
/// A raise calls the listeners as they stood when it began, in the order they were added.
/// </summary>
public static class GameEvents
{
    /// <summary>
    /// Null while nobody listens, which Each accepts, so raising needs no check by the caller.
    /// </summary>
    public static event Action<float>? OnMatchFinished;
    public static event Action<int>? OnEnemyKilled;
    public static event Action? OnWin;
    public static event Action<int>? OnAssist;
    public static event Action<float>? OnDamageDealt;
    public static event Action<Boost>? OnBoostUsed;
    public static event Action<int>? OnParkourCheckpointReached;
    public static event Action<int>? OnGranadeUsed;
    /// <summary>
    /// Separate from OnGranadeUsed: raising one does not raise the other, so a throw that counts
    /// for both needs two calls.
    /// </summary>
    public static event Action<int>? OnGranadeUsedOneMode;
    public static event Action<int>? OnReload;
    public static event Action? OnAnimationUsed;
    public static event Action? OnChatUsed;
    public static event Action? OnMurdererRoleAssigned;
    public static event Action? On4vs4Mvp;
    public static event Action<int>? OnHardCurrencyCollected;
    public static event Action<int>? OnHardCurrencySpent;
    public static event Action<int>? OnBoxOpened;
    public static event Action? OnLegendaryDrop;
    public static event Action? OnItemBought;
    public static event Action? OnSkinChanged;
    public static event Action<PickupItem.PickupType>? OnPickupItemCollected;

    /// <summary>
    /// The lambda carries the argument to each listener, because Each itself knows only the
    /// delegate type.
    /// </summary>
    public static void RaiseMatchFinished(float duration) => Each(OnMatchFinished, l => l(duration));

    public static void RaiseEnemyKilled(int count) => Each(OnEnemyKilled, l => l(count));

    /// <summary>
    /// Nothing is captured here, so the lambda can be static and no closure is created per raise.
    /// </summary>
    public static void RaiseWin() => Each(OnWin, static l => l());

    public static void RaiseAssist(int count) => Each(OnAssist, l => l(count));

    public static void RaiseDamageDealt(float amount) => Each(OnDamageDealt, l => l(amount));

    public static void RaiseBoostUsed(Boost boost) => Each(OnBoostUsed, l => l(boost));

    public static void RaiseParkourCheckpoint(int count) => Each(OnParkourCheckpointReached, l => l(count));

    public static void RaiseGranadeUsed(int count) => Each(OnGranadeUsed, l => l(count));

    public static void RaiseGranadeUsedOneMode(int count) => Each(OnGranadeUsedOneMode, l => l(count));

    public static void RaiseReload(int count) => Each(OnReload, l => l(count));

    public static void RaiseAnimationUsed() => Each(OnAnimationUsed, static l => l());

    public static void RaiseChatUsed() => Each(OnChatUsed, static l => l());

    public static void RaiseMurdererRoleAssigned() => Each(OnMurdererRoleAssigned, static l => l());

    public static void Raise4vs4Mvp() => Each(On4vs4Mvp, static l => l());

    public static void RaiseHardCurrencyCollected(int amount) => Each(OnHardCurrencyCollected, l => l(amount));

    public static void RaiseHardCurrencySpent(int amount) => Each(OnHardCurrencySpent, l => l(amount));

    public static void RaiseBoxOpened(int count) => Each(OnBoxOpened, l => l(count));

    public static void RaiseLegendaryDrop() => Each(OnLegendaryDrop, static l => l());

    public static void RaiseItemBought() => Each(OnItemBought, static l => l());

    public static void RaiseSkinChanged() => Each(OnSkinChanged, static l => l());

    public static void RaisePickupItemCollected(PickupItem.PickupType pickupType) => Each(OnPickupItemCollected, l => l(pickupType));

    /// <summary>
    /// Calls every listener in the order added. A listener that throws is logged and the rest are still called,
    /// so one broken panel cannot stop quest progress or statistics.
    /// </summary>
    private static void Each<T>(T? listeners, Action<T> call) where T : Delegate
    {
        if (listeners is null) return;
        // Delegates are immutable, so adding or removing a listener during the loop changes the
        // event but not this list. A listener removed midway is still called this time, and one
        // added midway waits for the next raise.
        foreach (var d in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                // Here d is a single listener, not the whole chain; invoking the chain directly
                // would end at the first exception. With A, B and C where B throws, A and C both
                // run.
                call(d);
            }
            catch (Exception e)
            {
                // The exception ends here, so the code that raised the event cannot tell that a
                // listener failed.
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetStatics()
    {
        // Only the declaring class may assign an event, so the clearing has to live here.
        // Listeners that outlive the reset must subscribe again to hear anything.
        OnMatchFinished = null;
        OnEnemyKilled = null;
        OnWin = null;
        OnAssist = null;
        OnDamageDealt = null;
        OnBoostUsed = null;
        OnParkourCheckpointReached = null;
        OnGranadeUsed = null;
        OnGranadeUsedOneMode = null;
        OnReload = null;
        OnAnimationUsed = null;
        OnChatUsed = null;
        OnMurdererRoleAssigned = null;
        On4vs4Mvp = null;
        OnHardCurrencyCollected = null;
        OnHardCurrencySpent = null;
        OnBoxOpened = null;
        OnLegendaryDrop = null;
        OnItemBought = null;
        OnSkinChanged = null;
        OnPickupItemCollected = null;
    }
}
