using Vorbix.Engine;

namespace Vorbix.Game;

public enum BrawlerRare
{
    usual = 0,
    epic = 1,
    legendary = 2,
}

/// <summary>One collectible brawler: its picture (a sprite key) and the tint it is drawn with (black: a locked silhouette).</summary>
[Serializable]
public class BrawlerItemSO
{
    public string nameID = "";
    public string? sprite;
    public Color color = Color.white;
    public BrawlerRare rare;
    public string name_Ref = "";
    public string description_Ref = "";
}

/// <summary>One chest kind: its coin drop and its brawlers in draw order (0 legendary, 1-3 epic, 4-9 usual).</summary>
[Serializable]
public class BrawlerChest
{
    public string chestName = "";
    public int minDropCoin = 30;
    public int maxDropCoin = 90;
    public string? chestClose;
    public string? chestOpen;
    public List<BrawlerItemSO> brawlerList = new();
}

/// <summary>The brawler catalogue: the brawlers of no chest first, then each chest's list in chest order.</summary>
[Serializable]
public class BrawlersListSO
{
    public List<BrawlerItemSO> otherBrawlerList = new();
    public List<BrawlerChest> brawlerChest = new();

    /// <summary>Every brawler in catalogue order.</summary>
    public IEnumerable<BrawlerItemSO> AllBrawlers()
    {
        foreach (var b in otherBrawlerList) yield return b;
        foreach (var chest in brawlerChest)
            foreach (var b in chest.brawlerList) yield return b;
    }

    /// <summary>The list a selection's chest index names: -1 the general list, else that chest's; null when out of range.</summary>
    public List<BrawlerItemSO>? ListOf(int chestID)
    {
        if (chestID == -1) return otherBrawlerList;
        return chestID >= 0 && chestID < brawlerChest.Count ? brawlerChest[chestID].brawlerList : null;
    }

    private static readonly string[] ChestNames = ["forest", "ocean"];
    private static readonly Color[] ChestTints =
    [
        Color.FromBytes(80, 190, 90), Color.FromBytes(60, 150, 230),
    ];

    /// <summary>The shipped catalogue: two pass brawlers and two chests of ten.</summary>
    public static BrawlersListSO CreateDefault()
    {
        var list = new BrawlersListSO();
        list.otherBrawlerList.Add(Item("pass_star", BrawlerRare.epic, Color.FromBytes(250, 210, 70)));
        list.otherBrawlerList.Add(Item("pass_moon", BrawlerRare.legendary, Color.FromBytes(200, 120, 250)));
        for (int c = 0; c < ChestNames.Length; c++)
        {
            var chest = new BrawlerChest { chestName = ChestNames[c] };
            for (int i = 0; i < 10; i++)
            {
                var rare = i == 0 ? BrawlerRare.legendary : i <= 3 ? BrawlerRare.epic : BrawlerRare.usual;
                float shade = 0.55f + 0.045f * i;
                var t = ChestTints[c];
                chest.brawlerList.Add(Item($"{ChestNames[c]}_{i}", rare, new Color(t.r * shade, t.g * shade, t.b * shade, 1)));
            }
            list.brawlerChest.Add(chest);
        }
        return list;
    }

    private static BrawlerItemSO Item(string id, BrawlerRare rare, Color color) => new()
    {
        nameID = id,
        rare = rare,
        sprite = ArcadeArt.Brawler(id),
        // the picture carries the colours: white draws it as painted
        color = Color.white,
        name_Ref = "brawler_" + id,
        description_Ref = "brawler_" + id + "_description",
    };
}
