using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The in-match item menu: the weapons and emotes the player owns (and those open to everybody), by category and
/// type; a card equips its weapon or plays its emote.
/// </summary>
public class SandboxCardManager : MonoBehaviour
{
    public const int WeaponsCategory = 0;
    public const int OtherCategory = 1;

    public ControllerCanvas? controllerCanvas;

    /// <summary>Shown for a weapon whose preview picture is missing.</summary>
    public string noneTextures = RenderCacheManager.Placeholder;
    public SandboxCardPool? cardPool;
    public CharacterMeshSO? characterMeshSO;
    public GameObject? emptyIventMessage;
    public GameObject? notAvailableMessage;
    public GameObject?[] categoryButtons = [];
    public GameObject?[] typeButtons = [];
    public int categoryId, typeId, productId, productCounter;
    public int initialDefaultCategory;
    public bool emptyInvent = true;
    public string[] categoryNames = ["weapones"];
    public List<List<CharacterMeshList>> categoryList = new();

    /// <summary>Picture keys by [category][type][product index].</summary>
    public List<List<List<string>>> meshTextureRender = new();

    /// <summary>Where the preview pictures are looked up; the assets folder next to the program unless a test points elsewhere.</summary>
    public string assetsRoot = GameAssets.Root;

    private Player? Player => controllerCanvas != null ? controllerCanvas!.player : null;

    protected override void Start()
    {
        if (cardPool != null) cardPool!.InitialDefaultCards(this);
        categoryList = characterMeshSO is null ? new() : [characterMeshSO.weapones_List, characterMeshSO.other_List];
        meshTextureRender = new();
        for (int c = 0; c < categoryList.Count; c++)
            meshTextureRender.Add(c == OtherCategory ? new() : categoryList[c].Select(_ => new List<string>()).ToList());
        LoadPictures();
        ProductCategorySelected(initialDefaultCategory);
    }

    /// <summary>One picture per product, in catalogue order; a missing one is replaced so the indexes never shift.</summary>
    private void LoadPictures()
    {
        for (int c = 0; c < categoryList.Count; c++)
        {
            if (c == OtherCategory) continue;
            for (int t = 0; t < categoryList[c].Count; t++)
                foreach (var item in categoryList[c][t].meshList)
                {
                    string? key = c < categoryNames.Length ? RenderCacheManager.ResourcePath(categoryNames[c], item.name) : null;
                    meshTextureRender[c][t].Add(key is not null && File.Exists(Path.Combine(assetsRoot, key + ".png")) ? key : noneTextures);
                }
        }
    }

    /// <summary>Weapon-free modes: the menu opens on the emotes and offers no weapons.</summary>
    public void InitialPeacfulMode()
    {
        initialDefaultCategory = OtherCategory;
        EnableWeaponesCategory(false);
    }

    public void EnableWeaponesCategory(bool value)
    {
        if (categoryButtons.Length > WeaponsCategory && categoryButtons[WeaponsCategory] != null) categoryButtons[WeaponsCategory]!.SetActive(value);
    }

    public void ProductCategorySelected(int id)
    {
        Show(TypeRow(categoryId), false);
        Show(TypeRow(id), true);
        categoryId = id;
        ProductTypeSelect(0);
    }

    public void ProductTypeSelect(int id)
    {
        typeId = id;
        if (cardPool != null) cardPool!.HideAll();
        LoadCards();
    }

    private void LoadCards()
    {
        Show(emptyIventMessage, false);
        Show(notAvailableMessage, false);
        if (categoryId < 0 || categoryId >= categoryList.Count || typeId < 0 || typeId >= categoryList[categoryId].Count)
        {
            emptyInvent = true;
            Show(emptyIventMessage, true);
            return;
        }
        productCounter = 0;
        var items = categoryList[categoryId][typeId].meshList;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.productStatus != Status.nullAccess && !MenuManager.GetProductInventory(item.name)) continue;
            var card = cardPool != null ? cardPool!.GetCard(i) : null;
            if (card == null) continue;
            productCounter++;
            // Named after its item, so a script or a dump can tell the cards apart.
            card!.gameObject.name = "SandboxCard_" + item.name;
            if (categoryId == OtherCategory) card!.InitialSandboxSpriteCard(categoryId, typeId, i, item.sprite is null ? null : new Sprite(item.sprite));
            else card!.InitialSandboxCard(categoryId, typeId, i, Picture(categoryId, typeId, i));
            card.ShowName(item);
        }
        emptyInvent = productCounter == 0;
        Show(emptyIventMessage, emptyInvent);
    }

    private string Picture(int c, int t, int i)
        => c < meshTextureRender.Count && t < meshTextureRender[c].Count && i < meshTextureRender[c][t].Count ? meshTextureRender[c][t][i] : noneTextures;

    public void SelectedWeapon(int weaponId)
    {
        productId = weaponId;
        var p = Player;
        if (p != null)
        {
            p!.SelectedWeapon(weaponId);
            p.EquipSound();
        }
        CloseMenu();
    }

    public void SelectedGrenade(int id) => CloseMenu();

    /// <summary>An emote is danced with bare hands.</summary>
    public void SelectedAnimations(int animationId)
    {
        productId = animationId;
        var p = Player;
        if (p != null)
        {
            p!.SelectedWeapon(0);
            p.SetOtherAnimation(animationId);
        }
        CloseMenu();
    }

    public void CloseMenu()
    {
        if (controllerCanvas != null) controllerCanvas!.SandboxMenu(false);
    }

    private GameObject? TypeRow(int id) => id >= 0 && id < typeButtons.Length ? typeButtons[id] : null;

    private static void Show(GameObject? go, bool value)
    {
        if (go != null) go!.SetActive(value);
    }
}

/// <summary>The item menu's cards: those placed under the layout parent, and more made from the template as needed.</summary>
public class SandboxCardPool : CardPool<SandboxCards, SandboxCardManager>;


/// <summary>One card of the item menu: a preview texture (weapons) or a sprite (emotes).</summary>
public class SandboxCards : MonoBehaviour, IPoolCard<SandboxCardManager>
{
    public Image? image;
    public RawImage? rawImage;
    public int categoryId, typeId, productId;
    [Optional("set at run time by SetController when the card pool hands the card out")]
    public SandboxCardManager? controller;

    /// <summary>The item's name under the picture; optional.</summary>
    public Text? nameText;

    public void SetController(SandboxCardManager c) => controller = c;

    public void InitialSandboxCard(int category, int type, int product, string? texture)
    {
        SetIds(category, type, product);
        if (rawImage != null)
        {
            rawImage!.texture = texture;
            rawImage.color = Color.white;
            rawImage.gameObject.SetActive(true);
        }
        if (image != null) image!.gameObject.SetActive(false);
    }

    public void InitialSandboxSpriteCard(int category, int type, int product, Sprite? sprite)
    {
        SetIds(category, type, product);
        if (image != null)
        {
            image!.sprite = sprite;
            image.gameObject.SetActive(true);
        }
        if (rawImage != null) rawImage!.gameObject.SetActive(false);
    }

    private void SetIds(int category, int type, int product)
    {
        categoryId = category;
        typeId = type;
        productId = product;
    }

    /// <summary>The catalogue names items by keys of the menu's string table; the label follows the language.</summary>
    public void ShowName(CharacterMeshClass item)
    {
        if (nameText == null) return;
        var label = nameText!;
        var l = label.gameObject.GetComponent<LocalizeStringEvent>();
        if (string.IsNullOrEmpty(item.localName))
        {
            if (l != null) l!.enabled = false;
            label.text = item.name;
            return;
        }
        if (l == null) l = label.gameObject.AddComponent<LocalizeStringEvent>();
        l!.enabled = false;
        l.OnUpdateString = t => label.text = t;
        l.StringReference = MenuText.Text(item.localName!);
        l.enabled = true;
    }

    public void ButtonClick()
    {
        if (controller == null) return;
        switch (categoryId, typeId)
        {
            case (SandboxCardManager.WeaponsCategory, 0):
                controller!.SelectedWeapon(productId);
                break;
            case (SandboxCardManager.WeaponsCategory, 1):
                controller!.CloseMenu();
                break;
            case (SandboxCardManager.OtherCategory, 0):
                controller!.SelectedAnimations(productId);
                GameEvents.RaiseAnimationUsed();
                break;
        }
    }
}
