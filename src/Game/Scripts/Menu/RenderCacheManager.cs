using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The shop's ready-made item pictures, looked up when the menu starts and kept in lists parallel to the catalogue;
/// then the menu's first-launch routing runs. Also the card background colours.
/// </summary>
public class RenderCacheManager : MonoBehaviour
{
    public const string Folder = "RenderCache";
    public const string Placeholder = Folder + "/placeholder";

    public GameObject? load_Panel;
    public MenuManager? menuManager;
    public ProductController? productController;

    /// <summary>Indexed by <see cref="BackgroundColor"/>.</summary>
    public Color[] background_Color = DefaultCardColors.ToArray();

    public static readonly Color[] DefaultCardColors =
    [
        Color.FromBytes(120, 170, 230), Color.FromBytes(150, 110, 230), Color.FromBytes(240, 180, 60),
        Color.FromBytes(90, 200, 160), Color.FromBytes(230, 110, 150), Color.FromBytes(250, 140, 40),
    ];

    public int categoryId;
    public int typeId;
    public readonly string[] categoryNames = ["typeMeshList", "typeAccessList", "typeSkinColorList", "characterBundleSkinsList", "weapones", "other"];
    public List<List<int>> missingTextures = new();

    /// <summary>Picture keys (paths under the assets folder, no extension): [category][slot][item].</summary>
    public List<List<List<string>>> meshTextureRender = new();

    /// <summary>Where the pictures are looked up; the assets folder next to the program unless a test points elsewhere.</summary>
    public string assetsRoot = GameAssets.Root;

    public static string ResourcePath(string categoryName, string itemName) => Folder + "/" + categoryName + "/" + itemName;

    protected override void Start()
    {
        InitialLists();
        LoadTextures();
    }

    public void InitialLists()
    {
        missingTextures = new();
        meshTextureRender = new();
        if (productController == null) return;
        for (int c = 0; c < 6; c++)
        {
            missingTextures.Add(new List<int>());
            meshTextureRender.Add(productController!.GetCategoyList(c).Select(_ => new List<string>()).ToList());
        }
    }

    /// <summary>
    /// Every item of categories 0-4 gets an entry in item order; a missing picture gets the placeholder (and its index
    /// is noted), so the lists never shift against the items.
    /// </summary>
    public void LoadTextures()
    {
        if (productController != null)
            for (categoryId = 0; categoryId < Math.Min(5, meshTextureRender.Count); categoryId++)
            {
                var slots = productController!.GetCategoyList(categoryId);
                for (typeId = 0; typeId < slots.Count; typeId++)
                {
                    var items = slots[typeId].meshList;
                    for (int i = 0; i < items.Count; i++)
                    {
                        var key = ResourcePath(categoryNames[categoryId], items[i].name);
                        if (File.Exists(Path.Combine(assetsRoot, key + ".png"))) meshTextureRender[categoryId][typeId].Add(key);
                        else
                        {
                            missingTextures[categoryId].Add(i);
                            Debug.LogWarning("[RenderCacheManager] no picture for " + key);
                            meshTextureRender[categoryId][typeId].Add(Placeholder);
                        }
                    }
                }
            }
        StartGame();
    }

    public string? Picture(int category, int slot, int index)
        => category >= 0 && category < meshTextureRender.Count && slot >= 0 && slot < meshTextureRender[category].Count
           && index >= 0 && index < meshTextureRender[category][slot].Count
            ? meshTextureRender[category][slot][index]
            : null;

    public static Color DefaultCardColor(BackgroundColor c) => (int)c >= 0 && (int)c < DefaultCardColors.Length ? DefaultCardColors[(int)c] : Color.white;

    public Color CardColor(BackgroundColor c) => (int)c >= 0 && (int)c < background_Color.Length ? background_Color[(int)c] : Color.white;

    public void StartGame()
    {
        if (productController != null) productController!.categoryId = 0;
        if (load_Panel != null) load_Panel!.SetActive(false);
        if (menuManager != null) menuManager!.StartGame();
    }

    public void ClearTextureCache()
    {
        foreach (var c in meshTextureRender)
            foreach (var s in c) s.Clear();
    }

    public void ReRenderTexture() { }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        ClearTextureCache();
    }
}
