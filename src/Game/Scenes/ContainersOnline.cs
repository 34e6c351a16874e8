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

    private static readonly Color AvatarColor = Color.FromBytes(214, 96, 60);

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
        if (body.characterBar.nameText != null) body.characterBar.nameText!.supportRichText = false;
        return controller;
    }
}
