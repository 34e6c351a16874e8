/*
 * Defines the JSON messages exchanged with the game server, as plain classes with public fields
 * and no behaviour. Most requests are an envelope with local_Mode beside a nested data object,
 * while the server's messages keep their fields at the top level. Nearly all carry a type string,
 * which ProtocolText can read from the raw text before a record class is chosen for it.
 * System.Text.Json skips fields unless told to include them, so the serializer options must do so
 * for these classes to work.
 */
namespace Vorbix.Game;

// Records of the game-server protocol. Field order and names are the wire format: do not reorder or rename.

public enum PlayerActionEnum
{
    Attack = 0,
    StopAttack = 1,
    Reload = 2,
    StopReload = 3,
    Dead = 4,
    Jump = 5,
    JumpEnd = 6,
    FallStart = 7,
    GrenadeFragment = 8,
    Reborn = 9,
}

/// <summary>Envelope of join, leave and ping.</summary>
public class Packet
{
    public string local_Mode = "";
    public string local_SessionScene = "";
    public PacketData data = new();
}

public class PacketData
{
    public string type = "";
    public string sessionId = "";
    public string sessionPassword = "";
    public bool isCreate;
    public bool isPrivate;
    public PlayerInfo playerInfo = new();
}

/// <summary>
/// Describes one player in join messages and session lists. The initial values cover only fields
/// absent from the JSON; an explicit null still overwrites them, which is why SpawnPlayer falls
/// back for the name and outfit.
/// </summary>
public class PlayerInfo
{
    public string playerId = "";
    public string playerName = "";
    public int weaponId;
    public int playerLevel = 1;
    public int teamId;
    public PlayerSkinData playerSkinData = new();
}

/// <summary>A player's outfit: item index and colour position per body and accessory slot, and the skin colour choice.</summary>
public class PlayerSkinData
{
    public int[] mainMeshId = [];
    public float[] mainMesh_color = [];
    public int[] accessMeshId = [];
    public float[] accessMesh_color = [];
    public int skinColorType;
    public int skinColorId;
}

public class PlayerMove
{
    public string local_Mode = "";
    public PlayerMoveData data = new();
}

/// <summary>
/// Position and target point are sent as separate numbers, and rotation as a single Y value, so
/// pitch and roll are not transmitted.
/// </summary>
public class PlayerMoveData
{
    public string type = "";
    public string playerId = "";
    public float player_X;
    public float player_Y;
    public float player_Z;
    public float playerRotate_Y;
    public float targetPlayer_X;
    public float targetPlayer_Y;
    public float targetPlayer_Z;
}

public class PlayerWeapon
{
    public string local_Mode = "";
    public PlayerWeaponData data = new();
}

public class PlayerWeaponData
{
    public string type = "";
    public string playerId = "";
    public int weaponId;
}

public class PlayerAction
{
    public string local_Mode = "";
    public PlayerActionData data = new();
}

public class PlayerActionData
{
    public string type = "";
    public string playerId = "";
    /// <summary>
    /// Carries a PlayerActionEnum value as a number, so Jump travels as 5. The spelling is part of
    /// the JSON name and has to stay.
    /// </summary>
    public int plyaerActionEnum;
}

public class PlayerOtherAnimations
{
    public string local_Mode = "";
    public PlayerOtherAnimationsData data = new();
}

public class PlayerOtherAnimationsData
{
    public string type = "";
    public string playerId = "";
    public int animationId;
}

public class PlayerMessage
{
    public string local_Mode = "";
    public PlayerMessageData data = new();
}

/// <summary>
/// For chat sent by OnlineManager.SetMessage, type is "chatMsg" and playerId is the sender.
/// </summary>
public class PlayerMessageData
{
    public string type = "";
    public string playerId = "";
    public string playerMsg = "";
}

public class PlayerDamage
{
    public string local_Mode = "";
    public PlayerDamageData data = new();
}

/// <summary>
/// Here playerId is the player who was hit and damageSenderOnlineId the one who dealt it. The type
/// tells two reports apart: "playerDamage" for a hit by the local player, and "localPlayerDamage"
/// for a local source, where the sender id is empty.
/// </summary>
public class PlayerDamageData
{
    public string type = "";
    public string playerId = "";
    public string damageSenderOnlineId = "";
    public int damage;
    public bool isKill;
    public string damageAnim = "";
}

public class GameAction
{
    public string local_Mode = "";
    public GameActionData data = new();
}

/// <summary>
/// The three action strings have the same names in GameMode, which brings mode events back from the
/// server.
/// </summary>
public class GameActionData
{
    public string type = "";
    public string playerId = "";
    public string gameAction = "";
    public string modeValue = "";
    public string secondModeValue = "";
}

/// <summary>
/// Unlike the other requests, this envelope has no local_Mode, so the list is not asked for under a
/// mode.
/// </summary>
public class SessionListRequest
{
    public SessionListRequestData data = new();
}

public class SessionListRequestData
{
    public string type = "";
}

public class LeaderboardPacket
{
    public string local_Mode = "";
    public LeaderboardRequest data = new();
}

public class LeaderboardRequest
{
    public string type = "";
    public string game = "";
    public string playerId = "";
    public string name = "";
    public int level;
    public int kills;
    public int wins;
    public int eventCurrency;
    public int cat;
    public int seq;
    /// <summary>
    /// An int, not a bool, so it is written to JSON as a number and not as true or false.
    /// </summary>
    public int silent;
}

/// <summary>
/// Has no type field, and neither do the players nested in it, so ExtractType gives null for a
/// reply made up of just these fields.
/// </summary>
public class ServerResponse
{
    public string msg = "";
    public string sessionId = "";
    public string sessionPassword = "";
    public string sessionMode = "";
    public string sessionScene = "";
    public int yourTeamId;
    /// <summary>
    /// Empty, not null, when the reply leaves it out, so it can be looped over without a check.
    /// </summary>
    public PlayerInfo[] players = [];
}

/// <summary>
/// Carries the whole PlayerInfo, which is what SpawnPlayer needs to build an avatar.
/// </summary>
public class PlayerJoined
{
    public string type = "";
    public PlayerInfo playerInfo = new();
}

/// <summary>
/// Identifies the player by id alone, which is enough for calls such as RemovePlayer.
/// </summary>
public class PlayerMessage_Id
{
    public string type = "";
    public string playerId = "";
    public string reason = "";
}

/// <summary>A mode event from the server; <see cref="rawJson"/> is the whole datagram, set by the client.</summary>
public class GameMode
{
    public string type = "";
    public string gameAction = "";
    public string modeValue = "";
    public string secondModeValue = "";
    public int killLimit;

    /// <summary>
    /// Kept out of JSON both ways: it is not written when the record is serialized, and a field of
    /// this name in a datagram cannot fill it.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string rawJson = "";
}

public class Server_SessionMessage
{
    public string type = "";
    public string localKey = "";
}

public class PublicSessionsResponse
{
    public string type = "";
    public SessionInfo[] sessions = [];
}

public class SessionInfo
{
    public string sessionId = "";
    public string sessionMode = "";
    public string sessionScene = "";
    public int playersCount;
    public int maxPlayersCount;
}

public class LeaderboardResponse
{
    public string type = "";
    public int c;
    public int s;
    public int p;
    public int t;
    public int tot;
    public long ra;
    public int rin;
    public LeaderboardRow[] rows = [];
    /// <summary>
    /// A single row of the same shape as those in rows; when it is absent from the JSON it is a
    /// blank row, not null.
    /// </summary>
    public LeaderboardRow me = new();
}

public class LeaderboardRow
{
    public int r;
    public string n = "";
    public int v;
    public int l;
    public int top;
}

/// <summary>
/// Finds a datagram's type by searching the text, without parsing the JSON.
/// </summary>
public static class ProtocolText
{
    /// <summary>
    /// Matches compact JSON only; a space on either side of the colon means no match.
    /// </summary>
    private const string TypeKey = "\"type\":\"";

    /// <summary>The message type by the literal scan: the text after the first "type":" up to the next quote; null when absent.</summary>
    public static string? ExtractType(string datagram)
    {
        if (string.IsNullOrEmpty(datagram)) return null;
        // The first match wins wherever it is nested, so the top-level type has to come before any
        // inner object that has one.
        int at = datagram.IndexOf(TypeKey, StringComparison.Ordinal);
        if (at < 0) return null;
        // In {"type":"chatMsg"} the key is found at 1 and is 8 characters long, so the value
        // starts at 9 and ends before the quote at 16.
        int start = at + TypeKey.Length;
        int end = datagram.IndexOf('"', start);
        // A datagram cut off inside the value has no closing quote and gives null, while an empty
        // value gives an empty string.
        return end < 0 ? null : datagram[start..end];
    }
}
