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

    public static OnlineManager Build(TeamBattle gm, Transform parent, WeaponListSO weapons, CharacterCustom custom)
    {
        var player = gm.player!;
        var hub = OnlineHubBuilder.Build(parent, player, weapons, PoolSize, custom);
        gm.onlineCharacters.Add(player);
        gm.onlineCharacters.AddRange(OnlineHubBuilder.Characters(hub));
        gm.onlineManager = hub;
        var travel = hub.gameObject.AddComponent<RemoteTravelLog>();
        travel.hub = hub;
        EngineRuntime.Current.Dumps.Register("online", () => hub == null ? null : travel.Dump(gm));
        return hub;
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
