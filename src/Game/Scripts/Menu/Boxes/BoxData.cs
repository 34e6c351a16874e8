using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

public enum DropRare
{
    Usual = 0,
    Epic = 1,
    Legandary = 2,
}

public enum CurrencyType
{
    gameCurrency = 0,
    eventCurrency = 1,
    wheelTicket = 2,
}

/// <summary>The catalogue category of a drop, which is also the folder of its preview picture.</summary>
public enum RenderFolder
{
    typeMeshList = 0,
    typeAccessList = 1,
    typeSkinColorList = 2,
    characterBundleSkinsList = 3,
    weapones = 4,
}

[Serializable]
public class DropItem
{
    public string tag = "";
    public bool isSprite;
    public Sprite? sprite;
    public RenderFolder renderFolder;
    public LocalizedString displayName = new();
    public LocalizedString description = new();
}

[Serializable]
public class Rarity
{
    public string rarityName = "";
    public DropRare dropRare;
    public float dropChance;
    public List<DropItem> items = new();
}

/// <summary>One kind of box: what it drops and what it costs.</summary>
public class BoxDropSO
{
    public List<Rarity> rarities = new();
    public string boxName = "";
    public Sprite? boxClose;
    public Sprite? boxOpen;
    public CurrencyType currencyType;
    public int price = 99;

    /// <summary>The shipped boxes (Data/Boxes.json): kind 0 the vorbox, kind 1 the glamour box.</summary>
    public static List<BoxDropSO> LoadDefault() => Load(GameAssets.PathOf("Data", "Boxes.json"));

    public static List<BoxDropSO> Load(string path)
    {
        var file = GameAssets.ReadJson<BoxFile>(path);
        return file.boxes.Select(b => new BoxDropSO
        {
            boxName = b.boxName,
            boxClose = b.boxClose.Length > 0 ? new Sprite(b.boxClose) : null,
            boxOpen = b.boxOpen.Length > 0 ? new Sprite(b.boxOpen) : null,
            currencyType = Parse<CurrencyType>(b.currencyType, path),
            price = b.price,
            rarities = b.rarities.Select(r => new Rarity
            {
                rarityName = r.rarityName,
                dropRare = Parse<DropRare>(r.dropRare, path),
                dropChance = r.dropChance,
                items = r.items.Select(i => new DropItem
                {
                    tag = i.tag,
                    renderFolder = Parse<RenderFolder>(i.renderFolder, path),
                    isSprite = i.sprite.Length > 0,
                    sprite = i.sprite.Length > 0 ? new Sprite(i.sprite) : null,
                    displayName = new LocalizedString(MenuText.Table, "item." + i.tag),
                    description = new LocalizedString(MenuText.Table, "box_desc_" + i.renderFolder),
                }).ToList(),
            }).ToList(),
        }).ToList();
    }

    private static T Parse<T>(string value, string path) where T : struct, Enum
        => Enum.TryParse<T>(value, false, out var v) && Enum.IsDefined(v) && !int.TryParse(value, out _)
            ? v
            : throw new InvalidDataException($"{Path.GetFileName(path)}: '{value}' is not a {typeof(T).Name}");

    // The data file's shape: pictures by asset key, texts from the menu's string table.
    internal sealed class BoxFile
    {
        public List<BoxRecord> boxes = new();
    }

    internal sealed class BoxRecord
    {
        public string boxName = "";
        public string boxClose = "";
        public string boxOpen = "";
        public string currencyType = "";
        public int price = 99;
        public List<RarityRecord> rarities = new();
    }

    internal sealed class RarityRecord
    {
        public string rarityName = "";
        public string dropRare = "";
        public float dropChance;
        public List<ItemRecord> items = new();
    }

    internal sealed class ItemRecord
    {
        public string tag = "";
        public string renderFolder = "";
        public string sprite = "";
    }
}
