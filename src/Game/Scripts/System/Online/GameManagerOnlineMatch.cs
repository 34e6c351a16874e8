/*
 * Passes calls from online play on to the scene's GameManager, its player and its canvas. Calls
 * that need the canvas or the local player first check that it exists, and are dropped when it
 * does not. SetSessionInfo and YouKicked report that case as false, while the void methods give
 * the caller no sign of it.
 */
namespace Vorbix.Game;

/// <summary>The scene's match manager and its in-match interface, as online play talks to them.</summary>
public sealed class GameManagerOnlineMatch(GameManager manager) : IOnlineMatch
{
    /// <summary>
    /// Answers 0 while no local player exists, so 0 alone does not prove that a player is there.
    /// </summary>
    public int LocalTeam => manager.player != null ? manager.player.teamId : 0;

    public void OnlineGameAction(GameMode gameMode) => manager.OnlineGameAction(gameMode);

    public bool SetSessionInfo(string sessionId, string sessionPassword)
    {
        if (manager.ControllerCanvas == null) return false;
        manager.ControllerCanvas.SetSessionInfo(sessionId, sessionPassword);
        return true;
    }

    public bool YouKicked()
    {
        if (manager.ControllerCanvas == null) return false;
        manager.ControllerCanvas.YouKicked();
        return true;
    }

    public void PlayerJoin(string nickname, int team) => manager.PlayerJoin(nickname, team);

    public void PlayerJoin(RemotePlayerController avatar)
    {
        // An avatar whose onlinePlayer is null or not a Character is skipped without notice.
        if (avatar.onlinePlayer is Character c) manager.PlayerJoin(c);
    }

    public void PlayerLeft(string nickname, string playerId, int team) => manager.PlayerLeft(nickname, playerId, team);

    public void AddNewOnlinePlayerInOtherLists(RemotePlayerController avatar)
    {
        if (avatar.onlinePlayer is Character c) manager.AddNewOnlinePlayerInOtherLists(c);
    }

    public void LocalPlayerOnlineDamage(int damage, string damageAnim, bool isKill)
    {
        if (manager.player != null) manager.player.RecieveOnlineDamage(damage, damageAnim, isKill);
    }

    public void GetMessage(string nickname, bool ownTeam, string msg)
    {
        if (manager.ControllerCanvas != null) manager.ControllerCanvas.GetMessage(nickname, ownTeam ? 1 : 0, msg);
    }
}
