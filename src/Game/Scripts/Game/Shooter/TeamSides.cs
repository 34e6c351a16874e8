using System.Collections;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The two-team rules the online team modes share: whose team a player is on, its colour, the score sides, the round countdown, the spawn slots.</summary>
public static class TeamSides
{
    /// <summary>The local team for the local player, the session's record for others, -1 when unknown.</summary>
    public static int TeamOfPlayer(UdpClientManager? client, int localTeam, string? playerId)
    {
        if (string.IsNullOrEmpty(playerId) || client == null) return -1;
        if (playerId == client!.playerId) return localTeam;
        foreach (var p in client.ConnectedPlayers)
            if (p is not null && p.playerId == playerId) return p.teamId;
        return -1;
    }

    /// <summary>Blue for the local team, red for the others, none when the team is unknown.</summary>
    public static Color? Colour(int team, int localTeam, Color blue, Color red)
        => team < 0 ? null : team == localTeam ? blue : red;

    /// <summary>The local team's score is always the blue one.</summary>
    public static void ShowScores(ControllerCanvas? canvas, int localTeam, int s0, int s1)
    {
        if (canvas == null) return;
        bool first = localTeam == 0;
        canvas!.SetBlueScore = first ? s0 : s1;
        canvas.SetRedScore = first ? s1 : s0;
    }

    /// <summary>
    /// The countdown of the server's remaining round time: shows the value, then takes a second off and shows it again
    /// until it reaches 0. The value stays in the owner's field, so a new server time restarts it from there.
    /// </summary>
    public static IEnumerator CountDown(Func<int> read, Action<int> write, Action show, Action finished)
    {
        show();
        while (read() > 0)
        {
            yield return new WaitForSeconds(1f);
            write(read() - 1);
            show();
        }
        finished();
    }

    /// <summary>A random slot of the team's spawn list (team 0's when the team has none); <paramref name="own"/> without slots.</summary>
    public static Transform? SpawnOf(SpawnPosition[] spawnPositions, int team, Transform? own)
    {
        if (spawnPositions.Length == 0) return own;
        var entry = spawnPositions[team >= 0 && team < spawnPositions.Length ? team : 0];
        var list = entry?.spawnPosition;
        if (list is null || list.Length == 0) return own;
        var slot = list[GameRandom.Range(0, list.Length)];
        return slot != null ? slot : own;
    }

    /// <summary>A character's bar is blue on the local team and red on the other.</summary>
    public static void ApplyBarColor(Character c, int localTeam)
    {
        var bar = c.GetCharacterBar;
        if (bar != null) bar!.SetBarColor(c.teamId == localTeam ? CharacterBar.CharacterBarColor.blue : CharacterBar.CharacterBarColor.red);
    }
}
