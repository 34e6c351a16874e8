/*
 * Runs the reset of each type in the list below, one after another, so that static values do not
 * leak from one test into the next. A type takes part only by being listed, and a reset that
 * throws stops the ones after it.
 */
namespace Vorbix.Game;

/// <summary>Puts every piece of the game's static state back to its first value (between tests).</summary>
internal static class GameStatics
{
    public static void ResetAll()
    {
        AdManager.ResetStatics();
        MenuNotice.ResetStatics();
        NimbrelInitializer.ResetStatics();
        MonoAnrChecker.ResetStatics();
        GameSettings.ResetStatics();
        AnalyticsInitializer.ResetStatics();
        AnalyticsManager.ResetStatics();
        CatalogueData.ResetStatics();
        DataManager.ResetStatics();
        AllScript.ResetStatics();
        Doodle.ResetStatics();
        PlayerFizzelRun.ResetStatics();
        EveryDayTaskManager.ResetStatics();
        MenuManager.ResetStatics();
        RenderCacheStudio.ResetStatics();
        GameEvents.ResetStatics();
        KillStatTracker.ResetStatics();
        GameLaunch.ResetStatics();
        OnlineJson.ResetStatics();
        InfoDialog.ResetStatics();
        UpdateManager.ResetStatics();
        Vorbix.Services.ServiceRegistry.Reset();
    }
}
