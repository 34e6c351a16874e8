using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The avatars a server can make: never more than a session holds, and one per player id.</summary>
public partial class OnlineManager
{
    /// <summary>The most remote avatars at once: a full session less the local player.</summary>
    public const int MaxRemotePlayers = UdpClientManager.SessionSize - 1;

    private bool roomWarned;

    private bool HasRoom(string playerId)
    {
        if (playersNetworkDictionary.Count < MaxRemotePlayers) return true;
        if (!roomWarned) Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "SpawnPlayer: {0} avatars already, ignoring player {1}", MaxRemotePlayers, playerId));
        roomWarned = true;
        return false;
    }

    /// <summary>A repeated join of a known player refreshes its avatar instead of adding another.</summary>
    private void UpdatePlayer(RemotePlayerController avatar, PlayerInfo info)
    {
        if (avatar == null) return;
        avatar.gameObject.name = "RemotePlayer_" + info.playerName + "_" + info.playerId;
        avatar.onlinePlayer?.InitialCharacterBar(info.playerName ?? "", info.playerLevel);
        avatar.onlinePlayer?.SelectedWeapon(info.weaponId);
        if (avatar.onlinePlayer is not null) avatar.onlinePlayer.Team = info.teamId;
        avatar.onlinePlayer?.Dress(info.playerSkinData ?? new PlayerSkinData());
    }
}
