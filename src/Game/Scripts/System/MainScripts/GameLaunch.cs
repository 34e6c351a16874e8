namespace Vorbix.Game;

/// <summary>What the next match scene needs to know, carried across the scene load.</summary>
public static class GameLaunch
{
    public static string? ModeName;
    public static int YourTeamId;

    internal static void ResetStatics()
    {
        ModeName = null;
        YourTeamId = 0;
    }
}
