namespace Vorbix.Game;

/// <summary>
/// What the game-server client needs of the lobby: loading panel, status label, message console and the session
/// error texts. Without a lobby the client logs what it would show.
/// </summary>
public interface IUdpLobby
{
    void ShowLoadingPanel(bool show);
    void LoadOnlineStatus(string localKey);
    void OnlineDebugConsole(string text);
    void CreateCustomSession_Debug(string localKey);
    void ConnectCustomSession_Debug(string localKey);
}

/// <summary>What online play needs of the match: the manager's join, leave and mode hooks and the in-match interface.</summary>
public interface IOnlineMatch
{
    /// <summary>The team of the local player, for chat colours and the kill feed.</summary>
    int LocalTeam { get; }

    void OnlineGameAction(GameMode gameMode);

    /// <summary>The in-match interface shows the session's id and password; false when there is no interface.</summary>
    bool SetSessionInfo(string sessionId, string sessionPassword);

    /// <summary>The in-match interface ends the match after a kick; false when there is no interface.</summary>
    bool YouKicked();

    void PlayerJoin(string nickname, int team);
    void PlayerJoin(RemotePlayerController avatar);
    void PlayerLeft(string nickname, string playerId, int team);
    void AddNewOnlinePlayerInOtherLists(RemotePlayerController avatar);

    /// <summary>Server-reported damage to the local player.</summary>
    void LocalPlayerOnlineDamage(int damage, string damageAnim, bool isKill);

    /// <summary>A chat line for the chat and kill feeds.</summary>
    void GetMessage(string nickname, bool ownTeam, string msg);
}

/// <summary>The character side of a remote avatar: what the controller replays on it.</summary>
public interface IRemoteAvatar
{
    string Nickname { get; }
    int Team { get; set; }

    /// <summary>Back to a fresh avatar: alive, full health, bar shown, animator idle.</summary>
    void ResetForReuse();

    void InitialCharacterBar(string nickname, int level);
    void SelectedWeapon(int weaponId);
    void SetOtherAnimation(int animationId);
    void ResetOtherAnimation();
    void SetSpeed(float speed);
    void ReplayAction(PlayerActionEnum action);
    void RecieveOnlineDamage(IRemoteAvatar? dealer, int damage, string damageAnim, bool isKill);
    void SetOnlinePlayerMessage(string msg);
    void Dress(PlayerSkinData skin);
}
