using System.Globalization;

namespace Vorbix.Game;

/// <summary>The all-against-all kill race; this part holds the kill-table reader that every shooter mode shares.</summary>
public partial class Deathmatch : GameManager
{
    /// <summary>
    /// Adds the entries of the event's "scores" object (player id → kill total) to the table; never clears it. The scan
    /// is textual: the first "}" after the opening brace ends the object, and a malformed entry is skipped.
    /// </summary>
    public static void ParseScoresFromJson(string? json, Dictionary<string, int>? target)
    {
        if (string.IsNullOrEmpty(json) || target is null) return;
        int key = json.IndexOf("\"scores\":", StringComparison.Ordinal);
        if (key < 0) return;
        int open = json.IndexOf('{', key + "\"scores\":".Length);
        if (open < 0) return;
        int close = json.IndexOf('}', open + 1);
        if (close < 0) return;
        var body = json.Substring(open + 1, close - open - 1);
        if (string.IsNullOrWhiteSpace(body)) return;
        foreach (var part in body.Split(','))
        {
            int colon = part.IndexOf(':');
            if (colon < 0) continue;
            var id = part[..colon].Trim();
            var value = part[(colon + 1)..].Trim();
            if (id.Length >= 2 && id[0] == '"' && id[^1] == '"') id = id[1..^1];
            if (id.Length > 0 && int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var kills))
                SetScore(target, id, kills);
        }
    }

    /// <summary>A kill table holds no more rows than a session has players.</summary>
    public const int MaxScoreboardEntries = UdpClientManager.SessionSize;

    /// <summary>Sets a player's kills; a new id beyond the table's cap is left out. False when it was.</summary>
    public static bool SetScore(Dictionary<string, int> table, string id, int kills)
    {
        id = OnlineJson.Cut(id, OnlineJson.MaxWireId);
        if (!table.ContainsKey(id) && table.Count >= MaxScoreboardEntries) return false;
        table[id] = kills;
        return true;
    }
}
