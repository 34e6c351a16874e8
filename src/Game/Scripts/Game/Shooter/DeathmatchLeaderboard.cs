using System.Globalization;
using ObjectsPool;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The in-match scoreboard: one row per player (the local one, the session's players, then ids only the kill table
/// knows), most kills first. Rows are pooled; each drawing takes them again in order.
/// </summary>
public class DeathmatchLeaderboard : MonoBehaviour
{
    public Func<DeathmatchLeaderboardCell>? cellPrefab;
    public Transform? cellsParent;
    [Optional("the online session sets it; an offline match has none")]
    public UdpClientManager? udpClientManager;
    [Optional("made at run time by EnsurePool when the board first fills")]
    public PoolBase<DeathmatchLeaderboardCell>? pool;
    public Func<string, Color?>? teamColorResolver;

    public struct RowData
    {
        public string playerId;
        public string nickname;
        public int level;
        public int kills;
        public bool isMe;
    }

    protected override void Awake() => EnsurePool();

    public void Initial(UdpClientManager? udpClientManager) => this.udpClientManager = udpClientManager;

    public void Refresh(IReadOnlyDictionary<string, int> scoreboard) => Refresh(scoreboard, null);

    public void Refresh(IReadOnlyDictionary<string, int> scoreboard, Func<string, Color?>? teamColorResolver)
    {
        this.teamColorResolver = teamColorResolver;
        if (!EnsurePool()) return;
        var rows = BuildRows(scoreboard);
        SortRows(rows);
        RenderRows(rows);
    }

    public void Clear()
    {
        if (pool is not null) pool.ReturnAll();
    }

    /// <summary>The rows the board shows, unsorted.</summary>
    public List<RowData> BuildRows(IReadOnlyDictionary<string, int> scoreboard)
    {
        var rows = new List<RowData>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        int Kills(string id) => scoreboard.TryGetValue(id, out var k) ? k : 0;
        var client = udpClientManager;
        var localId = client != null ? client.playerId : "";
        if (!string.IsNullOrEmpty(localId))
        {
            var nick = PlayerPrefs.GetString(ControllerCanvas.NicknameKey, "");
            rows.Add(new RowData { playerId = localId, nickname = nick.Length > 0 ? nick : localId, level = client!.LocalPlayerLevel, kills = Kills(localId), isMe = true });
            listed.Add(localId);
        }
        if (client != null)
        {
            foreach (var p in client.ConnectedPlayers)
            {
                if (p is null || string.IsNullOrEmpty(p.playerId) || !listed.Add(p.playerId)) continue;
                var name = string.IsNullOrEmpty(p.playerName) ? p.playerId : p.playerName;
                rows.Add(new RowData { playerId = p.playerId, nickname = name, level = Math.Max(1, p.playerLevel), kills = Kills(p.playerId) });
            }
        }
        foreach (var (id, kills) in scoreboard)
            if (listed.Add(id)) rows.Add(new RowData { playerId = id, nickname = id, level = 1, kills = kills });
        return rows;
    }

    public static void SortRows(List<RowData> rows)
        => rows.Sort((a, b) => a.kills != b.kills ? b.kills.CompareTo(a.kills)
            : a.level != b.level ? b.level.CompareTo(a.level)
            : string.CompareOrdinal(a.nickname, b.nickname));

    private void RenderRows(List<RowData> rows)
    {
        pool!.ReturnAll();
        for (int i = 0; i < rows.Count; i++)
        {
            var cell = pool.Get();
            cell.transform.SetParent(cellsParent, false);
            cell.transform.SetSiblingIndex(i);
            var r = rows[i];
            cell.SetData(r.nickname, r.level, r.kills, r.isMe, teamColorResolver?.Invoke(r.playerId));
        }
    }

    /// <summary>The row pool, made once both the template and the parent exist; rows already under the parent come first.</summary>
    private bool EnsurePool()
    {
        if (pool is not null) return true;
        if (cellPrefab is null || cellsParent == null) return false;
        var template = cellPrefab;
        var parent = cellsParent!;
        pool = new PoolBase<DeathmatchLeaderboardCell>(() =>
        {
            var cell = template();
            cell.transform.SetParent(parent, false);
            cell.gameObject.SetActive(false);
            return cell;
        }, null, c => c.Hide(), 0);
        foreach (var child in parent.Children.ToArray())
            if (child.GetComponent<DeathmatchLeaderboardCell>() is { } existing && existing != null) pool.Return(existing);
        return true;
    }
}

/// <summary>One scoreboard row: nickname (plain text, as typed by its player), level with its icon, kills.</summary>
public class DeathmatchLeaderboardCell : MonoBehaviour
{
    public Text? nickname_Text;
    public Text? level_Text;
    public Text? kills_Text;
    public Image? level_Image;
    public Sprite[] levelIcons = [];
    public Color defaultNicknameColor = new(1f, 1f, 1f, 1f);
    public Color myNicknameColor = new(1f, 0.85f, 0.2f, 1f);

    public void SetData(string nickname, int level, int kills, bool isMe, Color? color = null)
    {
        if (nickname_Text != null)
        {
            nickname_Text.plainText = true;
            nickname_Text.text = nickname ?? "";
            nickname_Text.color = isMe ? myNicknameColor : color ?? defaultNicknameColor;
        }
        if (level_Text != null) level_Text.text = level.ToString(CultureInfo.InvariantCulture);
        if (kills_Text != null) kills_Text.text = kills.ToString(CultureInfo.InvariantCulture);
        SetIcon(level);
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    private void SetIcon(int level)
    {
        if (level_Image == null || levelIcons.Length == 0) return;
        try
        {
            level_Image.sprite = levelIcons[Math.Clamp(level / 10, 0, levelIcons.Length - 1)];
        }
        catch (Exception e)
        {
            AnalyticsInitializer.SafeLogException(e);
        }
    }
}
