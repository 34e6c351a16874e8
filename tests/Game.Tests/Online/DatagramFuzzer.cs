using System.Globalization;
using System.Text;

namespace Vorbix.Game.Tests.Online;

/// <summary>
/// Seeded hostile datagrams in the shapes the server speaks: every message type and mode action, members of the wrong
/// type or missing, huge and markup-laden texts, unpaired surrogates, numbers no int holds, truncated and raw bytes.
/// No datagram it makes is a payable win or reward: every amount it puts where a reward goes is out of range.
/// </summary>
public sealed class DatagramFuzzer(int seed, string localId, string keepId)
{
    private readonly Random random = new(seed);

    private static readonly string[] Types =
    [
        "you_connected", "player_joined", "player_left", "player_moved", "player_weapon", "player_action", "player_otherAnimations",
        "player_damage", "chatMsg", "gameMode", "pong", "custom_session_create_message", "custom_session_connect_message", "nonsense", "",
    ];

    private static readonly string[] Actions =
    [
        "tbState", "tbKill", "tbExtra", "tbWin", "tbReset", "ctfState", "ctfExtra", "ctfWin", "ctfReset", "dmState", "dmKill", "dmWin", "dmReset",
        "startTimer", "cancelStartTimer", "murdererIdent", "murdererUnlocked", "rewardMurderer", "rewardCivilian", "gameEnd", "startGame", "",
    ];

    private static readonly string[] RewardActions = ["tbWin", "ctfWin", "dmWin", "gameEnd"];

    /// <summary>JSON values (as text) that no reward may be: out of range, no number, or not a string at all.</summary>
    private static readonly string[] BadRewards =
    [
        "\"2147483647\"", "\"-500\"", "\"abc\"", "\"1e308\"", "\"0\"", "\"10001\"", "\"-2147483648\"", "\"99999999999\"", "\" \"", "\"\"",
        "50", "null", "true", "[]", "{}", "\"\\ud800\"", "\"5\\u0000\"", "\"0x10\"",
    ];

    private string Id() => random.Next(6) switch
    {
        0 => localId,
        1 => keepId,
        2 => "",
        3 => "p" + random.Next(40).ToString(CultureInfo.InvariantCulture),
        4 => new string('i', random.Next(1, 300)),
        _ => "<b>" + random.Next(5).ToString(CultureInfo.InvariantCulture),
    };

    private string Str() => random.Next(12) switch
    {
        0 => "",
        1 => "0",
        2 => "-1",
        3 => random.Next(-100_000, 100_000).ToString(CultureInfo.InvariantCulture),
        4 => new string('<', random.Next(1, 20_000)),
        5 => "\\ud800",
        6 => "\\udc00x\\ud83d",
        7 => "<color=red>" + new string('x', random.Next(50)) + "</color><b><i>",
        8 => "civilian",
        9 => "murderer",
        10 => "Привет \\u0007 \\\"q\\\"",
        _ => Id(),
    };

    /// <summary>A JSON value: usually a string, sometimes a number, a literal, an array or an object.</summary>
    private string Value() => random.Next(10) switch
    {
        0 => random.Next(2) == 0 ? "2147483648" : "-1e308",
        1 => random.NextDouble().ToString("R", CultureInfo.InvariantCulture),
        2 => "null",
        3 => random.Next(2) == 0 ? "true" : "[1,\"a\",{}]",
        4 => "{\"x\":" + Num() + "}",
        _ => "\"" + Str() + "\"",
    };

    private string Num() => random.Next(8) switch
    {
        0 => "2147483647",
        1 => "-2147483648",
        2 => "1e308",
        3 => "1.5",
        4 => "\"7\"",
        5 => "null",
        _ => random.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture),
    };

    private string Member(string name, string value) => random.Next(12) == 0 ? "" : "\"" + name + "\":" + value + ",";

    private string PlayerInfo() => "{" + Member("playerId", "\"" + Id() + "\"") + Member("playerName", Value()) + Member("weaponId", Num())
        + Member("playerLevel", Num()) + Member("teamId", Num())
        + Member("playerSkinData", "{\"mainMeshId\":[" + string.Join(",", Enumerable.Range(0, random.Next(0, 400)).Select(_ => Num())) + "],\"mainMesh_color\":[1e39,-1]}")
        + "\"z\":0}";

    private string Body(string type)
    {
        var b = new StringBuilder();
        switch (type)
        {
            case "you_connected":
                b.Append(Member("sessionMode", Value())).Append(Member("sessionScene", Value())).Append(Member("yourTeamId", Num()))
                    .Append(Member("players", "[" + string.Join(",", Enumerable.Range(0, random.Next(0, 30)).Select(_ => PlayerInfo())) + "]"));
                break;
            case "player_joined":
                b.Append(Member("playerInfo", random.Next(8) == 0 ? Value() : PlayerInfo()));
                break;
            case "player_left":
                // The kept player stays: the test's last check is a chat line of his.
                var id = Id();
                b.Append(Member("playerId", "\"" + (id == keepId ? "gone" : id) + "\"")).Append(Member("reason", Value()));
                break;
            case "player_moved":
                foreach (var n in new[] { "player_X", "player_Y", "player_Z", "playerRotate_Y", "targetPlayer_X", "targetPlayer_Y", "targetPlayer_Z" })
                    b.Append(Member(n, Num()));
                b.Append(Member("playerId", "\"" + Id() + "\""));
                break;
            case "player_weapon":
                b.Append(Member("playerId", "\"" + Id() + "\"")).Append(Member("weaponId", Num()));
                break;
            case "player_action":
                b.Append(Member("playerId", "\"" + Id() + "\"")).Append(Member("plyaerActionEnum", Num()));
                break;
            case "player_otherAnimations":
                b.Append(Member("playerId", "\"" + Id() + "\"")).Append(Member("animationId", Num()));
                break;
            case "player_damage":
                b.Append(Member("playerId", "\"" + Id() + "\"")).Append(Member("damageSenderOnlineId", Value())).Append(Member("damage", Num()))
                    .Append(Member("isKill", random.Next(2) == 0 ? "true" : "\"yes\"")).Append(Member("damageAnim", Value()));
                break;
            case "chatMsg":
                b.Append(Member("playerId", "\"" + Id() + "\"")).Append(Member("playerMsg", Value()));
                break;
            case "gameMode":
                var action = Actions[random.Next(Actions.Length)];
                bool reward = RewardActions.Contains(action);
                bool running = action is "rewardMurderer" or "rewardCivilian";
                b.Append("\"gameAction\":\"").Append(action).Append("\",");
                b.Append(Member("modeValue", running ? BadRewards[random.Next(BadRewards.Length)] : Value()));
                b.Append(Member("secondModeValue", reward ? BadRewards[random.Next(BadRewards.Length)] : Value()));
                b.Append(Member("killLimit", Num())).Append(Member("remainingTime", Num())).Append(Member("teamScore0", Num()))
                    .Append(Member("flag0Carrier", Value())).Append(Member("eventType", Value()))
                    .Append(Member("scores", "{" + string.Join(",", Enumerable.Range(0, random.Next(0, 100)).Select(i => "\"" + Id() + i.ToString(CultureInfo.InvariantCulture) + "\":" + Num())) + "}"));
                break;
            default:
                b.Append(Member("localKey", Value()));
                break;
        }
        return b.ToString();
    }

    /// <summary>One datagram.</summary>
    public byte[] Next()
    {
        int shape = random.Next(20);
        if (shape == 0)
        {
            var raw = new byte[random.Next(1, 2000)];
            random.NextBytes(raw);
            return raw;
        }
        if (shape == 1) return Encoding.UTF8.GetBytes(new string('[', random.Next(1, 5000)));
        var type = Types[random.Next(Types.Length)];
        var text = "{\"type\":\"" + type + "\"," + Body(type) + "\"end\":0}";
        // Cut short now and then: the reader must refuse, not guess.
        if (shape == 2) text = text[..random.Next(text.Length)];
        var bytes = Encoding.UTF8.GetBytes(text);
        return bytes.Length > 60_000 ? bytes[..60_000] : bytes;
    }
}
