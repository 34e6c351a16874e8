using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Adds every reported kill to the profile's kill count and writes the profile at most every 15 s of real time, and
/// always at match end, on pause, on focus loss and at quit, so the leaderboard's kill total is never far behind.
/// </summary>
public static class KillStatTracker
{
    public const float SAVE_COOLDOWN = 15f;

    private static bool subscribed;
    private static bool pendingSave;
    private static float lastSaveTime;

    internal static bool PendingSave => pendingSave;

    [RuntimeInitializeOnLoad]
    public static void Initialize()
    {
        if (subscribed) return;
        subscribed = true;
        GameEvents.OnEnemyKilled += OnEnemyKilled;
        GameEvents.OnMatchFinished += OnMatchFinished;
        Application.quitting += OnQuitting;
        KillStatSaver.Ensure();
    }

    private static void OnEnemyKilled(int count)
    {
        try
        {
            if (count <= 0 || MenuManager.dataManager == null) return;
            MenuManager.dataManager!.count_kills = Saturating.Add(MenuManager.dataManager!.count_kills, count);
            pendingSave = true;
            TrySave(false);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    private static void OnMatchFinished(float duration) => TrySave(true);

    private static void OnQuitting()
    {
        TrySave(true);
        GameEvents.OnEnemyKilled -= OnEnemyKilled;
        GameEvents.OnMatchFinished -= OnMatchFinished;
        Application.quitting -= OnQuitting;
        subscribed = false;
    }

    public static void TrySave(bool force)
    {
        if (!pendingSave) return;
        float now = Time.realtimeSinceStartup;
        if (!force && now - lastSaveTime < SAVE_COOLDOWN) return;
        if (MenuManager.dataManager == null) return;
        try
        {
            MenuManager.dataManager!.SaveGame();
            pendingSave = false;
            lastSaveTime = now;
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    internal static void ResetStatics()
    {
        subscribed = false;
        pendingSave = false;
        lastSaveTime = 0f;
        KillStatSaver.ResetStatics();
    }
}

/// <summary>Brings the engine's pause and focus notices to the kill tracker; hidden, kept across scenes.</summary>
public sealed class KillStatSaver : MonoBehaviour
{
    public static KillStatSaver? instance;

    public static void Ensure()
    {
        if (instance != null) return;
        var go = new GameObject("[KillStatSaver]");
        instance = go.AddComponent<KillStatSaver>();
        DontDestroyOnLoad(go);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) KillStatTracker.TrySave(true);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) KillStatTracker.TrySave(true);
    }

    internal static void ResetStatics() => instance = null;
}
