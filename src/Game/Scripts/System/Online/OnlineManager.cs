/*
 * Keeps one avatar per remote player and passes events between the match and the game server. An
 * Initial overload must run first: it binds the match and makes this hub the owner of the pooled
 * avatars. SpawnPlayer then moves an avatar from remotePlayersList into playersNetworkDictionary,
 * and RemovePlayer moves it back. Outgoing reports go the other way: each checks Online, wraps its
 * values in a protocol record and hands it to Send. Errors while sending are caught, so a network
 * failure does not reach gameplay code.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The in-match online hub: the pool of remote avatars, the id-to-avatar map, chat both ways, and the local
/// player's damage reports and the modes' requests to the server. Dormant until the local sync is started.
/// </summary>
public partial class OnlineManager : MonoBehaviour
{
    /// <summary>
    /// OnlinePlayer reads this through its controller to dress an avatar; while it is null the
    /// outfit is skipped.
    /// </summary>
    public CharacterCustom? characterCustom;
    public PlayerNetworkSync? playerNetworkSync;

    /// <summary>Builds a new avatar when the pool is empty.</summary>
    public Func<RemotePlayerController>? avatarTemplate;

    /// <summary>
    /// Free avatars waiting for a player. SpawnPlayer takes from the front and RemovePlayer appends
    /// to the end, so the avatar that has been free longest is reused first.
    /// </summary>
    public readonly List<RemotePlayerController> remotePlayersList = new();
    /// <summary>
    /// Avatars in use, keyed by player id. SpawnPlayer takes an avatar out of the pool before
    /// adding it here, so one player's avatar is not handed to another.
    /// </summary>
    private readonly Dictionary<string, RemotePlayerController> playersNetworkDictionary = new();
    private UdpClientManager? udpClientManager;
    /// <summary>
    /// Stays null when the hub is set up through the IOnlineMatch overload alone; the code that
    /// uses it checks for that.
    /// </summary>
    public GameManager? gameManager;
    private IOnlineMatch? match;

    /// <summary>The local player's camera, which the overhead bars face.</summary>
    public Transform? localCamera;

    public PlayerNetworkSync? PlayerNetworkSync => playerNetworkSync;
    public GameManager? GameManager => gameManager;

    /// <summary>The match as online play sees it (the scene's manager, or a test bench).</summary>
    public IOnlineMatch? Match => match;
    public UdpClientManager? UdpClientManager => udpClientManager;
    public IReadOnlyDictionary<string, RemotePlayerController> Players => playersNetworkDictionary;

    /// <summary>
    /// Sets up the hub for a real match by wrapping the manager in an IOnlineMatch adapter. Scene
    /// pools are then given to the avatars whose onlinePlayer is a Character; other IRemoteAvatar
    /// implementations have no use for them and are passed over.
    /// </summary>
    public void Initial(GameManager gameManager)
    {
        this.gameManager = gameManager;
        Initial(new GameManagerOnlineMatch(gameManager));
        var pools = gameManager.ScenePoolObjects;
        foreach (var avatar in remotePlayersList)
            if (avatar != null && pools != null && avatar.onlinePlayer is Character c) c.InitialPoolObject(pools);
    }

    /// <summary>
    /// Points each pooled avatar back at this hub. Avatars added to the pool after this call do not
    /// get the link here; those built in SpawnPlayer receive it there.
    /// </summary>
    public void Initial(IOnlineMatch match)
    {
        this.match = match;
        foreach (var avatar in remotePlayersList)
            if (avatar != null) avatar.onlineManager = this;
    }

    /// <summary>
    /// The client is forwarded only if gameManager is already set, so call Initial(GameManager)
    /// before this when the manager needs it.
    /// </summary>
    public void SetUdpClientManager(UdpClientManager client)
    {
        udpClientManager = client;
        if (gameManager != null) gameManager.UdpClientManager = client;
    }

    /// <summary>
    /// Spawns the players already in the session on joining. Ids that are known are skipped here,
    /// whereas SpawnPlayer on its own would update them.
    /// </summary>
    public void SpawnAllAtStart(IEnumerable<PlayerInfo> players, string localId)
    {
        // Iterates over a copy, so the source collection may change while avatars are being
        // spawned.
        foreach (var p in players.ToArray())
        {
            if (p is null || string.IsNullOrEmpty(p.playerId) || p.playerId == localId || playersNetworkDictionary.ContainsKey(p.playerId)) continue;
            try
            {
                SpawnPlayer(p);
            }
            catch (Exception e)
            {
                // One player that fails to spawn is logged and the loop goes on with the rest.
                AnalyticsInitializer.SafeLogException(e);
            }
        }
    }

    /// <summary>
    /// Gives a player an avatar, or refreshes the one they have, so a repeated join for the same id
    /// does not use up a second avatar.
    /// </summary>
    public void SpawnPlayer(PlayerInfo info)
    {
        if (info is null || string.IsNullOrEmpty(info.playerId)) return;
        if (playersNetworkDictionary.TryGetValue(info.playerId, out var known))
        {
            UpdatePlayer(known, info);
            return;
        }
        // Checked before the pool is touched, so a refused player leaves both the pool and the map
        // as they were.
        if (!HasRoom(info.playerId)) return;
        RemotePlayerController avatar;
        if (remotePlayersList.Count > 0)
        {
            avatar = remotePlayersList[0];
            remotePlayersList.RemoveAt(0);
        }
        else
        {
            Debug.Log("Pool exhausted — instantiating new RemotePlayer");
            // An empty pool without a template is a setup error and throws; SpawnAllAtStart
            // catches it for each player, but a direct caller has to handle it.
            if (avatarTemplate is null) throw new InvalidOperationException("OnlineManager has no avatar template");
            avatar = avatarTemplate();
            if (avatar.onlinePlayer is Character c && gameManager != null)
            {
                // A newly built Character missed the setup that Initial gave the pooled ones, so
                // it gets its manager and pools here.
                c.InitialCharacter(gameManager);
                if (gameManager.ScenePoolObjects != null) c.InitialPoolObject(gameManager.ScenePoolObjects);
            }
            avatar.transform.position = new Vector3(0f, -500f, 0f);
            avatar.transform.rotation = Quaternion.Identity;
            avatar.onlineManager = this;
            // Only newly built avatars are announced this way; pooled ones existed before the
            // match began.
            match?.AddNewOnlinePlayerInOtherLists(avatar);
        }
        playersNetworkDictionary[info.playerId] = avatar;
        avatar.gameObject.name = "RemotePlayer_" + info.playerName + "_" + info.playerId;
        // The reset comes before the name, weapon, team and outfit are applied, so that it clears
        // the previous player's state and not the new one's.
        avatar.ResetForReuse();
        avatar.onlinePlayer?.InitialCharacterBar(info.playerName ?? "", info.playerLevel);
        avatar.gameObject.SetActive(true);
        avatar.onlinePlayer?.SelectedWeapon(info.weaponId);
        // Set before the match is told of the join, since PlayerJoin(avatar) may read the id from
        // the avatar.
        avatar.playerId = info.playerId;
        if (avatar.onlinePlayer is not null) avatar.onlinePlayer.Team = info.teamId;
        avatar.onlinePlayer?.Dress(info.playerSkinData ?? new PlayerSkinData());
        match?.PlayerJoin(info.playerName ?? "", info.teamId);
        match?.PlayerJoin(avatar);
    }

    /// <summary>
    /// Returns a player's avatar to the pool; an unknown or empty id does nothing, so a repeated
    /// leave is harmless.
    /// </summary>
    public void RemovePlayer(string id)
    {
        if (string.IsNullOrEmpty(id) || !playersNetworkDictionary.TryGetValue(id, out var avatar)) return;
        try
        {
            avatar.gameObject.SetActive(false);
            remotePlayersList.Add(avatar);
            // The avatar still carries the leaving player's name, id and team here, because they
            // are replaced only when it is next spawned.
            match?.PlayerLeft(avatar.Nickname, avatar.playerId, avatar.Team);
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
        finally
        {
            // Runs even if the match hook throws, so the id is free again and a later join starts
            // a fresh spawn.
            playersNetworkDictionary.Remove(id);
        }
    }

    public RemotePlayerController? GetPlayerRemote(string playerId)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            Debug.LogError("GetPlayerRemote: playerId is NULL or EMPTY");
            return null;
        }
        if (playersNetworkDictionary.TryGetValue(playerId, out var avatar)) return avatar;
        Debug.LogWarning("GetPlayerRemote: playerId " + playerId + " not found in dictionary");
        return null;
    }

    /// <summary>
    /// Works on a copy of the map's values, so the action may itself spawn or remove players.
    /// </summary>
    public void ForEachSpawnedCharacter(Action<IRemoteAvatar>? action)
    {
        if (action is null) return;
        foreach (var avatar in playersNetworkDictionary.Values.ToArray())
            if (avatar != null && avatar.onlinePlayer is { } c) action(c);
    }

    /// <summary>
    /// Shows a chat line as a message on the sender's avatar and in the match feed. A sender
    /// without an avatar gets only the feed line and is treated as team 0.
    /// </summary>
    public void GetMessage(string id, string name, string msg)
    {
        int team = 0;
        if (playersNetworkDictionary.TryGetValue(id ?? "", out var avatar))
        {
            team = avatar.Team;
            avatar.onlinePlayer?.SetOnlinePlayerMessage(msg);
        }
        match?.GetMessage(name, match is not null && team == match.LocalTeam, msg);
    }

    /// <summary>
    /// Gate for all outgoing reports: without a local sync that has finished its network setup,
    /// nothing is sent.
    /// </summary>
    private bool Online => playerNetworkSync != null && playerNetworkSync.InitialPlayerNetwork;

    private string Mode => udpClientManager != null ? udpClientManager.SessionMode : "";

    /// <summary>
    /// Call only when Online is true, because the sync is dereferenced without a check. Exceptions
    /// pass to the callers, which catch them.
    /// </summary>
    private void Send(object record)
    {
        var sync = playerNetworkSync!;
        sync.Client!.SendTo(OnlineJson.Bytes(record), sync.ServerEndPoint!);
    }

    /// <summary>
    /// True means the send call returned without an exception, not that the server received the
    /// message.
    /// </summary>
    public bool SetMessage(string msg)
    {
        if (!Online) return false;
        try
        {
            Send(new PlayerMessage { local_Mode = Mode, data = new PlayerMessageData { type = "chatMsg", playerId = playerNetworkSync!.PlayerId, playerMsg = msg } });
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Reports a hit by the local player on a remote one. Hits whose sender id is not the local
    /// player's are dropped, so this client does not report damage dealt by somebody else.
    /// </summary>
    public void SendDamage(int damage, bool isKill, string damageAnim, string onlinePlayerId, string damageSenderOnlineId)
    {
        if (!Online || damageSenderOnlineId != playerNetworkSync!.PlayerId) return;
        // The hit is already applied locally; a failed report must not undo or break the damage step.
        try
        {
            Send(new PlayerDamage
            {
                local_Mode = Mode,
                data = new PlayerDamageData { type = "playerDamage", playerId = onlinePlayerId, damageSenderOnlineId = damageSenderOnlineId, damage = damage, isKill = isKill, damageAnim = damageAnim },
            });
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    /// <summary>
    /// Uses the same record as SendDamage but with the type "localPlayerDamage" and an empty sender
    /// id, since the source is not an online player.
    /// </summary>
    public virtual void SendLocalDamage(int damage, bool isKill, string damageAnim, string onlinePlayerId)
    {
        if (!Online) return;
        try
        {
            Send(new PlayerDamage
            {
                local_Mode = Mode,
                data = new PlayerDamageData { type = "localPlayerDamage", playerId = onlinePlayerId, damageSenderOnlineId = "", damage = damage, isKill = isKill, damageAnim = damageAnim },
            });
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    /// <summary>
    /// Sends a mode request under the local player's id; the answer side is GameAction, which hands
    /// server mode events to the match.
    /// </summary>
    public void SendGameAction(string gameAction, string modeValue, string secondModeValue)
    {
        if (!Online) return;
        try
        {
            Send(new GameAction
            {
                local_Mode = Mode,
                data = new GameActionData { type = "gameAction", playerId = playerNetworkSync!.PlayerId, gameAction = gameAction, modeValue = modeValue, secondModeValue = secondModeValue },
            });
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }

    public void GameAction(GameMode gameMode) => match?.OnlineGameAction(gameMode);
}
