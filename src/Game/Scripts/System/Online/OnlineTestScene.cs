using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Test bench for online play: "OnlineTestMenu" holds a game-server client that joins at once, and "OnlineTest" is
/// a match scene with the online hub, a pool of avatars and the sync on a local player. End-to-end tests and the
/// window test use them; two windows pointed at one fake server (VORBIX_SERVER) meet in a session here.
/// </summary>
public static class OnlineTestScene
{
    public const string MatchScene = "OnlineTest";
    public const string MenuScene = "OnlineTestMenu";
    public const int PoolSize = 3;

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(MatchScene, () => BuildMatch());
        scenes.Register(MenuScene, () => BuildMenu());
    }

    /// <summary>A menu stand-in: the client joins a quick session of the test scene on its first frame.</summary>
    public static UdpClientManager BuildMenu(bool autoJoin = true)
    {
        var go = new GameObject("UdpClientManager");
        var client = go.AddComponent<UdpClientManager>();
        if (autoJoin) go.AddComponent<OnlineTestAutoJoin>();
        return client;
    }

    public static OnlineManager BuildMatch()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 6f, -10f);
        cam.transform.LookAt(new Vector3(0, 0.8f, 0));
        cam.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(40, 52, 78);
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        var floor = MeshRenderer.CreatePrimitive(PrimitiveShape.Plane, "Floor", Color.FromBytes(120, 126, 132));
        floor.transform.localScale = new Vector3(3, 1, 3);

        var local = new GameObject("Player");
        local.transform.position = new Vector3(0, 0, -3);
        var aim = new GameObject("AimTarget");
        aim.transform.SetParent(local.transform);
        aim.transform.localPosition = new Vector3(0, 1.5f, 5);
        var sync = local.AddComponent<PlayerNetworkSync>();
        sync.aimTarget = aim.transform;
        var body = MeshRenderer.CreatePrimitive(PrimitiveShape.Capsule, "Body", Color.FromBytes(66, 133, 214));
        body.transform.SetParent(local.transform);
        body.transform.localPosition = new Vector3(0, 1, 0);

        var hubObject = new GameObject("OnlineManager");
        var hub = hubObject.AddComponent<OnlineManager>();
        hub.playerNetworkSync = sync;
        hub.localCamera = cam.transform;
        hub.avatarTemplate = () => Avatar("RemotePlayer");
        for (int i = 0; i < PoolSize; i++)
        {
            var avatar = Avatar("RemotePlayer_" + i);
            avatar.gameObject.SetActive(false);
            hub.remotePlayersList.Add(avatar);
        }
        var match = hubObject.AddComponent<OnlineTestMatch>();
        hub.Initial(match);
        return hub;
    }

    private static RemotePlayerController Avatar(string name)
    {
        var go = new GameObject(name);
        var aim = new GameObject("AimTarget");
        aim.transform.SetParent(go.transform);
        var body = MeshRenderer.CreatePrimitive(PrimitiveShape.Capsule, "Body", Color.FromBytes(214, 69, 65));
        body.transform.SetParent(go.transform);
        body.transform.localPosition = new Vector3(0, 1, 0);
        var controller = go.AddComponent<RemotePlayerController>();
        controller.aimTarget = aim.transform;
        controller.onlinePlayer = go.AddComponent<OnlineTestAvatar>();
        return controller;
    }
}

/// <summary>Joins a quick session of the online test scene at start, when a server is named in the environment.</summary>
public sealed class OnlineTestAutoJoin : MonoBehaviour
{
    public string mode = "sandbox";

    protected override void Start()
    {
        // The built-in regions are real servers; the bench only ever talks to one it was pointed at.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(GameSettings.ServerVariable)))
        {
            Debug.Log("[Online test] set " + GameSettings.ServerVariable + "=host:port to join a session");
            return;
        }
        var client = GetComponent<UdpClientManager>();
        if (client != null) client.ConnectToServer(mode, OnlineTestScene.MatchScene, false, false, "", "");
    }
}

/// <summary>The match side of the test scene: records what online play tells the match.</summary>
public sealed class OnlineTestMatch : MonoBehaviour, IOnlineMatch
{
    public readonly List<GameMode> modeEvents = new();
    public readonly List<string> events = new();
    public int localHealth = 100;
    public int LocalTeam { get; set; }

    public void OnlineGameAction(GameMode gameMode)
    {
        modeEvents.Add(gameMode);
        events.Add("mode:" + gameMode.gameAction);
    }

    public bool SetSessionInfo(string sessionId, string sessionPassword)
    {
        events.Add("session:" + sessionId);
        return true;
    }

    public bool YouKicked()
    {
        events.Add("kicked");
        return true;
    }

    public void PlayerJoin(string nickname, int team) => events.Add("join:" + nickname);
    public void PlayerJoin(RemotePlayerController avatar) => events.Add("joinAvatar:" + avatar.playerId);
    public void PlayerLeft(string nickname, string playerId, int team) => events.Add("left:" + playerId);
    public void AddNewOnlinePlayerInOtherLists(RemotePlayerController avatar) => events.Add("newAvatar");

    public void LocalPlayerOnlineDamage(int damage, string damageAnim, bool isKill)
    {
        localHealth -= damage;
        events.Add("localDamage:" + damage);
    }

    public void GetMessage(string nickname, bool ownTeam, string msg) => events.Add("chat:" + nickname + ":" + msg);
}

/// <summary>A stand-in avatar character that records what is replayed on it.</summary>
public sealed class OnlineTestAvatar : MonoBehaviour, IRemoteAvatar
{
    public readonly List<string> replayed = new();
    public int health = 100;
    public bool dead;
    public float speed;
    public string Nickname { get; private set; } = "";
    public int Team { get; set; }

    public void ResetForReuse()
    {
        health = 100;
        dead = false;
        speed = 0;
        replayed.Clear();
    }

    public void InitialCharacterBar(string nickname, int level) => Nickname = nickname;
    public void SelectedWeapon(int weaponId) => replayed.Add("weapon:" + weaponId);
    public void SetOtherAnimation(int animationId) => replayed.Add("emote:" + animationId);
    public void ResetOtherAnimation() { }
    public void SetSpeed(float speed) => this.speed = speed;
    public void ReplayAction(PlayerActionEnum action) => replayed.Add("action:" + action);

    public void RecieveOnlineDamage(IRemoteAvatar? dealer, int damage, string damageAnim, bool isKill)
    {
        if (dead) return;
        health = isKill ? health - 9999 : Math.Max(health - damage, 1);
        dead = health <= 0;
        replayed.Add("damage:" + damage + (isKill ? ":kill" : ""));
    }

    public void SetOnlinePlayerMessage(string msg) => replayed.Add("balloon:" + msg);
    public void Dress(PlayerSkinData skin) => replayed.Add("dress");
}
