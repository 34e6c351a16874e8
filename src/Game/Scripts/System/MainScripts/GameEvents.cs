namespace Vorbix.Game;

/// <summary>
/// What the local player did, announced to whoever listens (quests, kill statistics).
/// A raise calls the listeners as they stood when it began, in the order they were added.
/// </summary>
public static class GameEvents
{
    public static event Action<float>? OnMatchFinished;
    public static event Action<int>? OnEnemyKilled;
    public static event Action? OnWin;
    public static event Action<int>? OnAssist;
    public static event Action<float>? OnDamageDealt;
    public static event Action<Boost>? OnBoostUsed;
    public static event Action<int>? OnParkourCheckpointReached;
    public static event Action<int>? OnGranadeUsed;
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

    public static void RaiseMatchFinished(float duration) => OnMatchFinished?.Invoke(duration);

    public static void RaiseEnemyKilled(int count) => OnEnemyKilled?.Invoke(count);

    public static void RaiseWin() => OnWin?.Invoke();

    public static void RaiseAssist(int count) => OnAssist?.Invoke(count);

    public static void RaiseDamageDealt(float amount) => OnDamageDealt?.Invoke(amount);

    public static void RaiseBoostUsed(Boost boost) => OnBoostUsed?.Invoke(boost);

    public static void RaiseParkourCheckpoint(int count) => OnParkourCheckpointReached?.Invoke(count);

    public static void RaiseGranadeUsed(int count) => OnGranadeUsed?.Invoke(count);

    public static void RaiseGranadeUsedOneMode(int count) => OnGranadeUsedOneMode?.Invoke(count);

    public static void RaiseReload(int count) => OnReload?.Invoke(count);

    public static void RaiseAnimationUsed() => OnAnimationUsed?.Invoke();

    public static void RaiseChatUsed() => OnChatUsed?.Invoke();

    public static void RaiseMurdererRoleAssigned() => OnMurdererRoleAssigned?.Invoke();

    public static void Raise4vs4Mvp() => On4vs4Mvp?.Invoke();

    public static void RaiseHardCurrencyCollected(int amount) => OnHardCurrencyCollected?.Invoke(amount);

    public static void RaiseHardCurrencySpent(int amount) => OnHardCurrencySpent?.Invoke(amount);

    public static void RaiseBoxOpened(int count) => OnBoxOpened?.Invoke(count);

    public static void RaiseLegendaryDrop() => OnLegendaryDrop?.Invoke();

    public static void RaiseItemBought() => OnItemBought?.Invoke();

    public static void RaiseSkinChanged() => OnSkinChanged?.Invoke();

    public static void RaisePickupItemCollected(PickupItem.PickupType pickupType) => OnPickupItemCollected?.Invoke(pickupType);

    internal static void ResetStatics()
    {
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
