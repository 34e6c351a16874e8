using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>The online hub of a match scene with its pool of remote avatars; dormant offline.</summary>
public static class OnlineHubBuilder
{
    public static OnlineManager Build(Transform parent, Player player, WeaponListSO weapons, int poolSize, Color bodyColor)
    {
        var go = new GameObject("OnlineManager");
        go.transform.SetParent(parent);
        var hub = go.AddComponent<OnlineManager>();
        hub.playerNetworkSync = player.playerNetworkSync;
        hub.localCamera = player.playerCamera != null ? player.playerCamera!.transform : null;
        hub.avatarTemplate = () => Avatar("RemotePlayer", weapons, bodyColor);
        for (int i = 0; i < poolSize; i++)
        {
            var avatar = Avatar("RemotePlayer_" + i, weapons, bodyColor);
            avatar.transform.SetParent(parent);
            avatar.gameObject.SetActive(false);
            hub.remotePlayersList.Add(avatar);
        }
        return hub;
    }

    /// <summary>One remote player's body: a dressed character driven by the network, with its bar.</summary>
    public static RemotePlayerController Avatar(string name, WeaponListSO weapons, Color bodyColor)
    {
        var root = CharacterPrefab.Build<OnlinePlayer>(name, weapons, bodyColor: bodyColor);
        var character = root.GetComponent<OnlinePlayer>()!;
        var controller = root.AddComponent<RemotePlayerController>();
        controller.aimTarget = root.transform.Find("AimTarget");
        controller.onlinePlayer = character;
        character.remotePlayerController = controller;
        character.characterBar = BotPrefab.Bar(root.transform);
        return controller;
    }
}
