using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>One catalogue item. Mesh, material, sprite and display object are asset names.</summary>
[Serializable]
public class CharacterMeshClass
{
    /// <summary>Unique; the key of the item in the profile's owned-products table.</summary>
    public string name = "";
    public Status productStatus;
    public PriceType priceType;
    public GameCurrencyPrice gameCurrencyPrice = GameCurrencyPrice.p_15;
    public OtherCurrencyPrice otherCurrencyPrice;
    public BackgroundColor backgroundColor;
    public string? localName;
    public string? material;
    public string? mesh;
    public string? sprite;
    public CharacterSkinSO? characterSkinSO;
    public bool coloring;
    public bool emission;
    public float sliderValue;
    public bool restrictionAppStore;
    public bool restrictionRuStore;
    public bool newProduct;
    public float objectScale = 1f;
    public string? displayObject;

    /// <summary>The mesh and material the names stand for, filled when the catalogue is loaded.</summary>
    [NonSerialized]
    public Mesh? meshAsset;

    [NonSerialized]
    public Material? materialAsset;
}
