using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The online hub of a match scene with its pool of remote avatars, dressed from each join's outfit through the scene's
/// customisation object; dormant offline. Every online scene builds it here.
/// </summary>
public static class OnlineHubBuilder
{
    /// <param name="fit">What the scene adds to each avatar, pooled or made later from the template.</param>
    public static OnlineManager Build(Transform parent, Player player, WeaponListSO weapons, int poolSize, CharacterCustom custom,
        Action<RemotePlayerController>? fit = null)
    {
        var go = new GameObject("OnlineManager");
        go.transform.SetParent(parent);
        var hub = go.AddComponent<OnlineManager>();
        hub.characterCustom = custom;
        hub.playerNetworkSync = player.playerNetworkSync;
        hub.localCamera = player.playerCamera != null ? player.playerCamera!.transform : null;
        RemotePlayerController Make(string name)
        {
            var avatar = Avatar(name, parent, weapons);
            fit?.Invoke(avatar);
            return avatar;
        }
        hub.avatarTemplate = () => Make("RemotePlayer");
        for (int i = 0; i < poolSize; i++) hub.remotePlayersList.Add(Make("RemotePlayer_" + i));
        return hub;
    }

    /// <summary>The characters of the pooled avatars, for the modes' character lists.</summary>
    public static IEnumerable<Character> Characters(OnlineManager hub)
        => hub.remotePlayersList.Select(a => a.onlinePlayer as Character).Where(c => c != null).Select(c => c!);

    /// <summary>A remote player's body: the slotted character moved by its controller, with the overhead bar; hidden until a player takes it.</summary>
    public static RemotePlayerController Avatar(string name, Transform parent, WeaponListSO weapons)
    {
        var root = CharacterPrefab.Build<OnlinePlayer>(name, weapons);
        root.SetActive(false);
        root.transform.SetParent(parent);
        root.transform.position = new Vector3(0f, -500f, 0f);
        var body = root.GetComponent<OnlinePlayer>()!;
        var controller = root.AddComponent<RemotePlayerController>();
        controller.onlinePlayer = body;
        controller.aimTarget = root.transform.Find("AimTarget");
        body.remotePlayerController = controller;
        body.characterBar = BotPrefab.Bar(root.transform);
        return controller;
    }
}
