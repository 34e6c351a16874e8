using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// What the container yard needs on line: the online hub with a pool of remote avatars, and the character list the
/// match manager sets up there (the local player and the avatars).
/// </summary>
public static class ContainersOnline
{
    public const int PoolSize = 2 * ContainersBuilder.TeamSize - 1;

    /// <summary>No part of the yard has this colour, so a remote player stands out (and can be told in a picture).</summary>
    public static readonly Color AvatarColor = Color.FromBytes(156, 64, 204);

    public static OnlineManager Build(TeamBattle gm, Transform parent, WeaponListSO weapons)
    {
        var player = gm.player!;
        var hubGo = new GameObject("OnlineManager");
        hubGo.transform.SetParent(parent);
        var hub = hubGo.AddComponent<OnlineManager>();
        hub.playerNetworkSync = player.playerNetworkSync;
        hub.localCamera = player.playerCamera != null ? player.playerCamera!.transform : null;
        hub.avatarTemplate = () => Avatar("RemotePlayer", parent, weapons);
        gm.onlineCharacters.Add(player);
        for (int i = 0; i < PoolSize; i++)
        {
            var avatar = Avatar("RemotePlayer_" + i, parent, weapons);
            hub.remotePlayersList.Add(avatar);
            if (avatar.onlinePlayer is Character c) gm.onlineCharacters.Add(c);
        }
        gm.onlineManager = hub;
        var travel = hubGo.AddComponent<RemoteTravelLog>();
        travel.hub = hub;
        EngineRuntime.Current.Dumps.Register("online", () => hub == null ? null : travel.Dump(gm));
        return hub;
    }

    /// <summary>A remote player's body: a fighter moved by its controller, with the overhead bar; hidden until a player takes it.</summary>
    public static RemotePlayerController Avatar(string name, Transform parent, WeaponListSO weapons)
    {
        var root = CharacterPrefab.Build<OnlinePlayer>(name, weapons, bodyColor: AvatarColor);
        root.SetActive(false);
        root.transform.SetParent(parent);
        root.transform.position = new Vector3(0f, -500f, 0f);
        var body = root.GetComponent<OnlinePlayer>()!;
        var controller = root.AddComponent<RemotePlayerController>();
        controller.onlinePlayer = body;
        controller.aimTarget = root.transform.Find("AimTarget");
        body.remotePlayerController = controller;
        body.characterBar = BotPrefab.Bar(root.transform);
        // The name on the bar is another player's text: shown as typed.
        if (body.characterBar.nameText != null) body.characterBar.nameText!.plainText = true;
        return controller;
    }
}

/// <summary>
/// Debug record for the state dump: each remote avatar a player's states have placed, where it was first and last
/// seen and how far it has been from its first place (kept after the player left), and the local player's own place.
/// </summary>
public sealed class RemoteTravelLog : MonoBehaviour
{
    private sealed class Seen
    {
        public string nickname = "";
        public int team;
        public Vector3 first, last;
        public float farthest;
    }

    public OnlineManager? hub;
    private readonly Dictionary<string, Seen> seen = new(StringComparer.Ordinal);

    protected override void LateUpdate()
    {
        if (hub == null) return;
        foreach (var (id, avatar) in hub!.Players)
        {
            // Until its first state has moved it, an avatar waits out of sight below the yard.
            if (avatar == null || avatar.stateBuffer.Count == 0 || avatar.transform.position.Y < -100f) continue;
            var p = avatar.transform.position;
            if (!seen.TryGetValue(id, out var s)) seen[id] = s = new Seen { first = avatar.stateBuffer[0].position };
            s.nickname = avatar.Nickname;
            s.team = avatar.Team;
            s.last = p;
            s.farthest = MathF.Max(s.farthest, Vector3.Distance(s.first, p));
        }
    }

    public System.Text.Json.Nodes.JsonObject Dump(TeamBattle gm)
    {
        static System.Text.Json.Nodes.JsonArray Vec(Vector3 v) => [v.X, v.Y, v.Z];
        var remotes = new System.Text.Json.Nodes.JsonArray();
        foreach (var (id, s) in seen)
            remotes.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["playerId"] = id,
                ["nickname"] = s.nickname,
                ["team"] = s.team,
                ["present"] = hub != null && hub!.Players.ContainsKey(id),
                ["firstPosition"] = Vec(s.first),
                ["lastPosition"] = Vec(s.last),
                ["farthestFromFirst"] = s.farthest,
            });
        var client = gm.UdpClientManager;
        return new System.Text.Json.Nodes.JsonObject
        {
            ["online"] = gm.IsOnline,
            ["sceneReady"] = client != null && client!.SceneReady,
            ["localId"] = client != null ? client!.playerId : "",
            ["localTeam"] = gm.player != null ? gm.player!.teamId : -1,
            ["localPosition"] = gm.player != null ? Vec(gm.player!.transform.position) : null,
            ["remotes"] = remotes,
        };
    }
}
