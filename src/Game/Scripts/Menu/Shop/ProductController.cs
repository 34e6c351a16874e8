/*
 * Drives the shop and inventory screen from a category, a slot and an item index that together
 * point into the catalogue. SwapTypeCond picks the view and its filter, then runs down through
 * ProductCategorySelected and ProductTypeSelect to LoadProductCard, which fills the pooled cards.
 * A tapped card calls ProductSelect, which previews the item and stores the selection that
 * ProductUse, Buy and the colour methods read through Current. Ownership lives in the save data's
 * inventory, while worn items and colours are preference keys named after the slot. Awake must run
 * before a prompt is shown, as it wires the prompt's actions.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The menu's shop and inventory screen over the product catalogue: a category and a slot, a card per item, try-on on
/// the preview model, purchase for soft currency and putting items on (equip keys in the preference store).
/// </summary>
public class ProductController : MonoBehaviour
{
    public CharacterMeshSO? characterMeshSO;
    public CharacterMeshController? playerModel;
    public CharacterCustom? characterCustom;
    public Message? message;
    public MenuManager? menuManager;
    public RenderCacheManager? renderCacheManager;
    public ProductCardPool? cardPool;
    public Button? buyPutButton;
    public Text? buyPutLocal;
    /// <summary>
    /// ProductSelect picks by index: 0 for an item still to be bought, 1 for one that can be put
    /// on.
    /// </summary>
    public LocalizedString[] buyPutRef = [MenuText.Text("buy"), MenuText.Text("put_on")];
    public GameObject? emptyIventMessage;
    public GameObject? buyButtonPanel;
    public GameObject? productCategoryScrollView;
    public GameObject?[] productCategoryButtons = [];
    /// <summary>The slot tabs; only those the current category has are shown.</summary>
    public GameObject?[] productTypeButtons = [];
    public Animator? displayCharacter_Animator;
    public List<GameObject> displayCharacter_CharacterWeapones = new();
    public GameObject? products_Panel;
    public GameObject? customColor_Panel;
    public GameObject? lockSaveColor_Image;
    public Button? saveColor_Button;
    public Button? customColorPanel_Button;
    public Slider? customColor_Slider;
    public Image? customColor_Image;
    /// <summary>
    /// The index is the prompt id given to Prompt. Awake fills in the click actions and keeps the
    /// sound actions in a list of the same order, so a new prompt needs an entry in both.
    /// </summary>
    public List<MessageClass> messageClasses = new()
    {
        MenuText.Prompt("buy_confirm", 2, "buy", "cancel"),
        MenuText.Prompt("not_enough", 2, "get_more", "close"),
    };

    /// <summary>The prompt last shown: 0 buy, 1 not enough currency; -1 none.</summary>
    public int shownPrompt = -1;
    /// <summary>
    /// Index into categoryList, in the order BuildCategories sets. Several methods test for 3
    /// (bundles) and 5 (dances) by number, so reordering the list would break them.
    /// </summary>
    public int categoryId;
    public int typeMeshId;
    public int productId;
    public int productCounter;
    /// <summary>
    /// 0 for the shop and 1 for the inventory; in the inventory, cards show no price and ProductUse
    /// puts the item on without looking at its price.
    /// </summary>
    public int renderTypeId;
    /// <summary>
    /// The chosen tab within the bundles. Bundles share slot 0, so their tab cannot be kept in
    /// typeMeshId as it is for other categories.
    /// </summary>
    public int skinTab;
    public bool emptyInvent = true;
    /// <summary>
    /// Name of the item on the preview, empty when none is. ProductSelect compares against it to
    /// tell a second tap from a new choice.
    /// </summary>
    public string currentProduct = "";
    [Optional("the card of the item on the preview; none until a card is tapped")]
    public ProductCard? currentProductCard;
    public Func<int, int, int, bool>? condition;
    /// <summary>
    /// Kept out of the shop view only; InventoryFilter still lets nullAccess items through, even
    /// when they are not owned.
    /// </summary>
    public readonly Status[] excludedStatuses = [Status.skinPart, Status.hidden, Status.nullAccess];
    public List<Action[]> clickSound_eventActions = new();
    public List<List<CharacterMeshList>> categoryList = new();
    public bool customColor;

    public CharacterMeshSO? GetCharacterMeshSO => characterMeshSO;
    public int CategoryId { set => categoryId = value; }
    public int TypeMeshId { set => typeMeshId = value; }
    public int ProductId { set => productId = value; }

    private static Dictionary<string, bool>? Inventory => MenuManager.dataManager == null ? null : MenuManager.dataManager!.productInventory;

    protected override void Awake()
    {
        // The outer index is the prompt and the inner one the button, so confirming a purchase
        // plays the purchase sound and the other three buttons play the close sound.
        clickSound_eventActions = [[PurchaseSound, CloseSound], [CloseSound, CloseSound]];
        messageClasses[0].clickActions = [Buy, () => { }];
        messageClasses[1].clickActions = [OpenCurrencyPanel, () => { }];
        BuildCategories();
    }

    // The refusal's way to more currency; a menu without a currency panel keeps the shop open rather than leave an
    // empty screen behind.
    private void OpenCurrencyPanel()
    {
        if (menuManager != null && menuManager!.Currency_Panel != null) menuManager.OpenCurrencyOutOfProducts_Panel();
    }

    /// <summary>
    /// The position in this list is the category id used throughout the class. Without a catalogue
    /// the list stays empty, and GetCategoyList tries again on its next call.
    /// </summary>
    private void BuildCategories()
    {
        categoryList = characterMeshSO is null ? new() :
        [
            characterMeshSO.typeMeshList, characterMeshSO.typeAccessList, characterMeshSO.typeSkinColorList,
            characterMeshSO.characterBundleSkinsList, characterMeshSO.weapones_List, characterMeshSO.other_List,
        ];
    }

    /// <summary>
    /// Builds the list on demand, so it can be called before Awake. An id out of range gives a new
    /// empty list rather than null, which lets callers loop over the result without a check.
    /// </summary>
    public List<CharacterMeshList> GetCategoyList(int id)
    {
        if (categoryList.Count == 0) BuildCategories();
        return id >= 0 && id < categoryList.Count ? categoryList[id] : new();
    }

    private CharacterMeshList? Slot(int category, int slot)
    {
        var c = GetCategoyList(category);
        return slot >= 0 && slot < c.Count ? c[slot] : null;
    }

    /// <summary>
    /// A category, slot or index out of range gives null, so callers test the result instead of
    /// checking bounds themselves.
    /// </summary>
    private CharacterMeshClass? Item(int category, int slot, int index)
    {
        var s = Slot(category, slot);
        return s is not null && index >= 0 && index < s.meshList.Count ? s.meshList[index] : null;
    }

    private CharacterMeshClass? Current => Item(categoryId, CurrentSlot, productId);

    /// <summary>
    /// In category 3 the slot is 0 whatever tab is open, because the tabs only filter one shared
    /// list.
    /// </summary>
    private int CurrentSlot => categoryId == 3 ? 0 : typeMeshId;

    /// <summary>
    /// False as well when there is no save data or no entry for the name, so an unknown item counts
    /// as not owned.
    /// </summary>
    private static bool Owned(string name) => Inventory is { } inv && inv.TryGetValue(name, out var o) && o;

    public void InitialProductContoller()
    {
        if (cardPool != null) cardPool!.InitialDefaultCards(this);
        CheckData();
    }

    /// <summary>
    /// Gives each catalogue item missing from the inventory an entry set to false, and leaves
    /// existing entries as they are. The game is saved once at the end, and only if something was
    /// added. GetAllSkinComponents relies on these entries, since it skips names without one.
    /// </summary>
    public void CheckData()
    {
        if (Inventory is not { } inv) return;
        bool added = false;
        foreach (var category in GetAllCategories())
            foreach (var slot in category)
                foreach (var item in slot.meshList)
                    if (!inv.ContainsKey(item.name))
                    {
                        inv[item.name] = false;
                        Debug.Log("Key not found | " + item.name);
                        added = true;
                    }
        if (added) MenuManager.dataManager!.SaveGame();
    }

    private IEnumerable<List<CharacterMeshList>> GetAllCategories()
    {
        // The count must equal the number of lists in BuildCategories, or the last ones would miss
        // their inventory entries.
        for (int c = 0; c < 6; c++) yield return GetCategoyList(c);
    }

    // ---- filters ----

    /// <summary>The shop shows only items on sale; items kept from the other store are left out there.</summary>
    public bool ShopFilter(int category, int slot, int index)
    {
        if (Item(category, slot, index) is not { } item) return false;
        if (excludedStatuses.Contains(item.productStatus)) return false;
        return !(item.restrictionRuStore && menuManager != null && menuManager!.RuStore);
    }

    /// <summary>
    /// Lists owned items plus those with status nullAccess, which can be worn without being bought.
    /// </summary>
    public bool InventoryFilter(int category, int slot, int index)
        => Item(category, slot, index) is { } item && (Owned(item.name) || item.productStatus == Status.nullAccess);

    /// <summary>
    /// True opens the shop, false the inventory. The view and filter are set before
    /// ProductCategorySelected because that call already loads the cards with them. Clearing
    /// currentProduct makes the next tap a fresh preview.
    /// </summary>
    public void SwapTypeCond(bool value)
    {
        renderTypeId = value ? 0 : 1;
        condition = value ? ShopFilter : InventoryFilter;
        currentProduct = "";
        ProductCategorySelected(0);
    }

    public void ProductCategorySelected(int id)
    {
        // The old category's object goes off before the new one goes on; the other way round,
        // choosing the same category again would leave it hidden.
        if (categoryId >= 0 && categoryId < productCategoryButtons.Length && productCategoryButtons[categoryId] != null)
            productCategoryButtons[categoryId]!.SetActive(false);
        if (id >= 0 && id < productCategoryButtons.Length && productCategoryButtons[id] != null)
            productCategoryButtons[id]!.SetActive(true);
        if (productCategoryScrollView != null) productCategoryScrollView!.SetActive(id != 5);
        categoryId = id;
        int tabs = TabCount(id);
        for (int i = 0; i < productTypeButtons.Length; i++)
            if (productTypeButtons[i] != null) productTypeButtons[i]!.SetActive(i < tabs);
        // Opens the first tab and loads its cards, so categoryId has to be set before this call.
        ProductTypeSelect(0);
    }

    public void ProductTypeSelect(int id)
    {
        productId = 0;
        productCounter = 0;
        emptyInvent = true;
        // For bundles the id is a tab, kept in skinTab, and the slot is forced to 0. For the other
        // categories the id is the slot itself.
        if (categoryId == 3)
        {
            skinTab = id;
            typeMeshId = 0;
        }
        else typeMeshId = id;
        // Cards are hidden before loading because LoadProductCard only touches cards of items that
        // pass the filter; the rest would keep showing the previous list.
        if (cardPool != null) cardPool!.HideAll();
        if (buyButtonPanel != null) buyButtonPanel!.SetActive(false);
        if (customColorPanel_Button != null) customColorPanel_Button!.gameObject.SetActive(false);
        if (customColor) HideCustomColorPanel();
        LoadProductCard();
    }

    /// <summary>Tabs of a category: its slots, or for the bundles one tab per bundle tab up to the last one used.</summary>
    public int TabCount(int category)
    {
        // Bundles on tabs 0, 0 and 2 give 2 + 1 = 3 tabs, of which tab 1 is empty. An empty list
        // is caught first, because Max throws on a sequence without elements.
        if (category != 3) return GetCategoyList(category).Count;
        var bundles = Slot(3, 0)?.meshList;
        return bundles is null || bundles.Count == 0 ? 0 : bundles.Max(GetSkinTab) + 1;
    }

    /// <summary>
    /// A bundle without skin data goes to tab 0.
    /// </summary>
    public int GetSkinTab(CharacterMeshClass item) => item.characterSkinSO?.shopTab ?? 0;

    public void LoadProductCard()
    {
        // Falls back to the shop filter when cards are loaded before SwapTypeCond has chosen one.
        condition ??= ShopFilter;
        var slot = Slot(categoryId, CurrentSlot);
        if (slot is not null)
            for (int i = 0; i < slot.meshList.Count; i++)
            {
                var item = slot.meshList[i];
                if (categoryId == 3 && GetSkinTab(item) != skinTab) continue;
                if (!condition(categoryId, CurrentSlot, i)) continue;
                bool owned = false;
                // A missing entry is added in memory as not owned and is written out with the next
                // save. Without save data the item simply shows as not owned.
                if (Inventory is { } inv && !inv.TryGetValue(item.name, out owned))
                {
                    inv[item.name] = false;
                    Debug.LogWarning("Product key missing, auto-added: " + item.name);
                }
                // The card is asked for by the item's index in the full list, not by a running
                // count: if items 0 and 3 pass the filter, indexes 0 and 3 are requested.
                var card = cardPool != null ? cardPool!.GetCard(i) : null;
                // Set before the check for a card, so a matching item keeps the empty message away
                // even if no card could be had for it.
                emptyInvent = false;
                if (card is null) continue;
                // Named after its item, so that a card can be told apart in the scene tree.
                card.gameObject.name = "ProductCard " + item.name;
                bool inventoryView = renderTypeId == 1;
                // Category 5 items carry their own sprite and background colour; the others use a
                // picture looked up by category, slot and index.
                if (categoryId == 5)
                    card.LoadSpriteCard(item, CurrentSlot, i, owned, inventoryView, item.sprite,
                        renderCacheManager != null ? renderCacheManager!.CardColor(item.backgroundColor) : Color.white);
                else
                    card.LoadRenderCard(item, CurrentSlot, i, owned, inventoryView,
                        renderCacheManager != null ? renderCacheManager!.Picture(categoryId, CurrentSlot, i) : null);
            }
        if (emptyIventMessage != null) emptyIventMessage!.SetActive(emptyInvent);
    }

    /// <summary>
    /// Previews the tapped item, or takes it off again when it is already the one on the preview.
    /// Only the preview and the selection change here; nothing is bought or stored until ProductUse
    /// or a colour save. An index that matches no item leaves everything as it was.
    /// </summary>
    public void ProductSelect(int slot, int index, ProductCard? card)
    {
        if (Item(categoryId, slot, index) is not { } item) return;
        if (currentProduct == item.name)
        {
            if (buyButtonPanel != null) buyButtonPanel!.SetActive(false);
            RestoreWorn(categoryId);
            if (customColorPanel_Button != null) customColorPanel_Button!.gameObject.SetActive(false);
            currentProduct = "";
            return;
        }
        if (buyButtonPanel != null) buyButtonPanel!.SetActive(true);
        bool owned = Owned(item.name);
        if (buyPutLocal != null) LocalizedLabel.Show(buyPutLocal!, buyPutRef[owned || item.productStatus == Status.nullAccess ? 1 : 0]);

        var sliderKey = Slot(categoryId, slot)?.typeMeshName + CharacterCustom.ColorSuffix;
        switch (categoryId)
        {
            // The stored slider position of the slot, 0 if none, is turned into a colour so that
            // the preview shows the item in the player's saved tint.
            case 0 or 1:
                if (playerModel != null && characterMeshSO is not null)
                    playerModel!.SetMesh(item.meshAsset, item.materialAsset, item.coloring, item.emission,
                        characterMeshSO.color_Gradient.Evaluate(PlayerPrefs.GetFloat(sliderKey, 0f)), slot, categoryId);
                break;
            case 2:
                if (playerModel != null) playerModel!.SetColorSkin(item.materialAsset);
                break;
            case 3:
                if (characterCustom != null)
                {
                    characterCustom!.InitialMesh(0);
                    characterCustom.InitialColorSkin();
                    MenuManager.ApplyStoredSkinColour(characterCustom);
                }
                // Accessories are cleared before the bundle goes on, because SetBundleSkin skips
                // accessory entries without a mesh and would leave earlier ones in place.
                if (playerModel != null) playerModel!.ClearAccess(true);
                SetBundleSkin(playerModel, index);
                break;
            case 4:
                SetCharacterWeapon(index);
                break;
            case 5:
                SetCharacterAnimation(index);
                break;
        }
        if (customColorPanel_Button != null) customColorPanel_Button!.gameObject.SetActive(item.coloring || item.emission);
        // The colour can be tried on an item that is not owned, but its save button stays locked
        // until purchase.
        SaveCustomColorButton(owned);
        currentProduct = item.name;
        // From here on Current returns this item, which is what the action button and the colour
        // panel work with. For bundles the slot stays as ProductTypeSelect set it.
        typeMeshId = categoryId == 3 ? typeMeshId : slot;
        productId = index;
        currentProductCard = card;
    }

    /// <summary>
    /// Undoes a try-on in the given category by loading the stored look again. Weapons go back to
    /// the first in the list, and dances are ended by a trigger.
    /// </summary>
    private void RestoreWorn(int category)
    {
        switch (category)
        {
            case 0 or 1:
                if (characterCustom != null) characterCustom!.InitialMesh(category);
                break;
            case 2:
                if (characterCustom != null)
                {
                    characterCustom!.InitialColorSkin();
                    MenuManager.ApplyStoredSkinColour(characterCustom);
                }
                break;
            case 3:
                if (characterCustom != null)
                {
                    characterCustom!.InitialPlayerSkin();
                    characterCustom.InitialColorSkin();
                    MenuManager.ApplyStoredSkinColour(characterCustom);
                }
                break;
            case 4:
                SetCharacterWeapon(0);
                break;
            case 5:
                if (displayCharacter_Animator != null) displayCharacter_Animator!.SetTrigger("emptyGameDance");
                break;
        }
    }

    /// <summary>
    /// Dresses a model in a bundle without storing anything. Row 0 holds meshes, row 1 accessories
    /// and row 2 the skin colour, of which only the first entry is used. The position in a row is
    /// the slot, so the fourth entry of row 0 goes to slot 3 of category 0. Tints come from the
    /// bundle's own slider values, not from the player's.
    /// </summary>
    public void SetBundleSkin(CharacterMeshController? model, int index)
    {
        if (model == null || Item(3, 0, index)?.characterSkinSO is not { } bundle || characterMeshSO is null) return;
        for (int row = 0; row < Math.Min(2, bundle.meshList.Count); row++)
        {
            var items = bundle.meshList[row].meshList;
            for (int pos = 0; pos < items.Count; pos++)
            {
                var it = items[pos];
                if (row == 1 && it.meshAsset is null) continue;
                model!.SetMesh(it.meshAsset, it.materialAsset, it.coloring, it.emission, characterMeshSO.color_Gradient.Evaluate(it.sliderValue), pos, row);
            }
        }
        if (bundle.meshList.Count > 2 && bundle.meshList[2].meshList.Count > 0) model!.SetColorSkin(bundle.meshList[2].meshList[0].materialAsset);
    }

    public void SetCharacterWeapon(int index)
    {
        var weapons = characterMeshSO?.WeaponListSO?.weapones;
        var weapon = weapons is not null && index >= 0 && index < weapons.Count ? weapons[index] : null;
        if (displayCharacter_Animator != null)
        {
            displayCharacter_Animator!.SetBool("EmptyMenuIdle", true);
            if (weapon is not null) displayCharacter_Animator.SetTrigger(weapon.defaultAnim_BlendTree.ToString());
        }
        // The weapon objects are all hidden first, so only the one whose object name equals
        // weaponName ends up visible. An index without a weapon leaves the hands empty.
        ResetModelAndRig();
        if (weapon is null) return;
        foreach (var w in displayCharacter_CharacterWeapones)
            if (w != null && w.name == weapon.weaponName.ToString()) w.SetActive(true);
    }

    /// <summary>
    /// The item index is passed to the animator as the number "gameDance", so the order of the
    /// dance items must match the values the animator expects.
    /// </summary>
    public void SetCharacterAnimation(int id)
    {
        if (displayCharacter_Animator == null) return;
        displayCharacter_Animator!.SetBool("EmptyMenuIdle", true);
        displayCharacter_Animator.SetTrigger("startGameDance");
        displayCharacter_Animator.SetFloat("gameDance", id);
    }

    public void ResetAnimationes()
    {
        if (displayCharacter_Animator != null)
        {
            displayCharacter_Animator!.SetBool("EmptyMenuIdle", false);
            displayCharacter_Animator.SetTrigger("emptyGameDance");
        }
        ResetModelAndRig();
    }

    public void ResetModelAndRig()
    {
        foreach (var w in displayCharacter_CharacterWeapones)
            if (w != null) w.SetActive(false);
    }

    // ---- action button ----

    public void ProductUse()
    {
        // The action button either puts the item on or starts a purchase. An owned item, or one
        // tapped in the inventory, is put on at once. Otherwise a soft-currency item opens a
        // prompt: with a balance of 250, a price of 250 asks for confirmation and 300 reports too
        // little. A free item is bought without asking.
        if (Current is not { } item) return;
        if (renderTypeId == 1 || Owned(item.name))
        {
            SaveProductUse();
            Sound(8);
            return;
        }
        switch (item.priceType)
        {
            case PriceType.gameCurrency:
                if (MenuManager.GetRodevuds() >= (int)item.gameCurrencyPrice) Prompt(0);
                else
                {
                    Prompt(1);
                    Sound(7);
                }
                break;
            case PriceType.otherCurrency when item.otherCurrencyPrice == OtherCurrencyPrice.free:
                Buy();
                Sound(6);
                break;
        }
    }

    private void Prompt(int id)
    {
        shownPrompt = id;
        // The sound actions are handed over as a new list, so changes made to it by the prompt do
        // not reach the stored array.
        if (message != null) message!.Msg_Initial(messageClasses[id], clickSound_eventActions[id].ToList());
    }

    public void Buy()
    {
        if (Current is not { } item) return;
        if (categoryId == 3) GetAllSkinComponents(productId);
        MenuManager.PlayerCurrencyWaste("menuShop", Slot(categoryId, CurrentSlot)?.typeMeshName ?? "", (int)item.gameCurrencyPrice);
        // A refused purchase has to stop here, or SaveProductUse would put on an item that was not
        // bought.
        if (!BuyProduct()) return;
        SaveProductUse();
        GameEvents.RaiseItemBought();
    }

    /// <summary>Marks the current item owned and charges its price; false (nothing changed) when it is owned already or the balance is short.</summary>
    public bool BuyProduct()
    {
        if (Current is not { } item || MenuManager.dataManager == null) return false;
        var dm = MenuManager.dataManager!;
        dm.productInventory ??= new();
        // The inventory is created above if missing, so the write further down has a dictionary to
        // go to.
        if (Owned(item.name))
        {
            Debug.LogWarning("[ProductController] '" + item.name + "' is owned already; nothing bought");
            return false;
        }
        int price = (int)item.gameCurrencyPrice;
        // Only soft-currency items are checked and charged; a free item passes both steps. The
        // balance is tested again here although ProductUse did so before the prompt, since this
        // method can be called on its own.
        if (item.priceType == PriceType.gameCurrency && dm.rodevudCount < price)
        {
            Debug.LogWarning("[ProductController] not enough currency for '" + item.name + "'");
            return false;
        }
        dm.productInventory[item.name] = true;
        if (item.priceType == PriceType.gameCurrency)
        {
            // With a balance of 500 and a price of 120, 380 remain and the spent total grows by
            // 120.
            dm.rodevudCount = Saturating.Sub(dm.rodevudCount, price);
            GameEvents.RaiseHardCurrencySpent(price);
            dm.count_beaksSpent = Saturating.Add(dm.count_beaksSpent, price);
            if (menuManager != null)
            {
                menuManager!.RenewalStats();
                if (menuManager.playerLevel != null) menuManager.playerLevel!.AddBeaksSpent(price);
            }
        }
        // Saved after ownership, balance and spent total have all changed, so one save holds the
        // whole purchase.
        dm.SaveGame();
        if (menuManager != null) menuManager!.RenewalRodevud();
        if (currentProductCard != null) currentProductCard!.ProductSold();
        if (buyButtonPanel != null) buyButtonPanel!.SetActive(false);
        // The item is owned now, so a colour tried before the purchase can be saved without
        // selecting it again.
        SaveCustomColorButton(true);
        return true;
    }

    /// <summary>
    /// Stores the item's index under the slot's name, which is how the worn item is remembered.
    /// Skin colours also store which list was used, and a bundle is broken up into its parts by
    /// SaveOutfitSkin. The event is raised after the writes, so that listeners find the new values.
    /// </summary>
    public void SaveProductUse()
    {
        var slot = Slot(categoryId, CurrentSlot);
        switch (categoryId)
        {
            case 0 or 1:
                if (slot is not null) PlayerPrefs.SetInt(slot.typeMeshName, productId);
                break;
            case 2:
                if (slot is not null) PlayerPrefs.SetInt(slot.typeMeshName, productId);
                PlayerPrefs.SetInt(CharacterCustom.ColorSkinTypeKey, typeMeshId);
                break;
            case 3:
                SaveOutfitSkin(3, 0, productId);
                break;
        }
        GameEvents.RaiseSkinChanged();
        if (buyButtonPanel != null) buyButtonPanel!.SetActive(false);
    }

    /// <summary>
    /// An unknown name gives 0, the first item of the slot, so the result can be stored as a worn
    /// index directly. GetSkinId reports -1 instead.
    /// </summary>
    public int GetIdSOMesh(int category, int slot, string name)
    {
        var s = Slot(category, slot);
        int i = s?.meshList.FindIndex(m => m.name == name) ?? -1;
        return i < 0 ? 0 : i;
    }

    public void SaveOutfitSkin(int category, int slot, int index)
    {
        if (Item(category, slot, index)?.characterSkinSO is not { } bundle) return;
        // Accessory slots go back to item 0 first, so accessories worn before do not remain in
        // slots the bundle leaves empty.
        foreach (var access in GetCategoyList(1)) PlayerPrefs.SetInt(access.typeMeshName, 0);
        for (int row = 0; row < Math.Min(2, bundle.meshList.Count); row++)
        {
            var items = bundle.meshList[row].meshList;
            for (int pos = 0; pos < items.Count; pos++)
            {
                var it = items[pos];
                if (row == 1 && it.meshAsset is null) continue;
                if (Slot(row, pos) is not { } target) continue;
                // Parts are matched by name within the slot of the same row and position: the
                // third entry of row 1 is looked up in slot 2 of category 1, and its index there
                // is stored.
                PlayerPrefs.SetInt(target.typeMeshName, GetIdSOMesh(row, pos, it.name));
                if (it.coloring || it.emission) PlayerPrefs.SetFloat(target.typeMeshName + CharacterCustom.ColorSuffix, it.sliderValue);
            }
        }
        if (bundle.meshList.Count > 2 && bundle.meshList[2].meshList.Count > 0)
        {
            string skin = bundle.meshList[2].meshList[0].name;
            var lists = GetCategoyList(2);
            for (int l = 0; l < lists.Count; l++)
            {
                // The first list holding the skin's name wins: found at index 4 of list 1, it
                // stores 4 under that list's name and 1 as the list in use. A name found nowhere
                // leaves the stored skin colour unchanged.
                int i = lists[l].meshList.FindIndex(m => m.name == skin);
                if (i < 0) continue;
                PlayerPrefs.SetInt(lists[l].typeMeshName, i);
                PlayerPrefs.SetInt(CharacterCustom.ColorSkinTypeKey, l);
                break;
            }
        }
    }

    public int GetSkinId(string name) => Slot(3, 0)?.meshList.FindIndex(m => m.name == name) ?? -1;

    /// <summary>
    /// Marks the parts of a bundle as owned, so that they appear one by one in the inventory. It
    /// reads the same three rows as SetBundleSkin and skips names that have no inventory entry.
    /// </summary>
    public void GetAllSkinComponents(int index)
    {
        if (Item(3, 0, index)?.characterSkinSO is not { } bundle || Inventory is not { } inv) return;
        var names = new List<string>();
        for (int row = 0; row < Math.Min(2, bundle.meshList.Count); row++) names.AddRange(bundle.meshList[row].meshList.Select(m => m.name));
        if (bundle.meshList.Count > 2 && bundle.meshList[2].meshList.Count > 0) names.Add(bundle.meshList[2].meshList[0].name);
        foreach (var n in names)
            if (inv.ContainsKey(n)) inv[n] = true;
        MenuManager.dataManager!.SaveGame();
    }

    // ---- colour ----

    private string ColorKey => (Slot(categoryId, CurrentSlot)?.typeMeshName ?? "") + CharacterCustom.ColorSuffix;

    public void CustomColorPanel()
    {
        customColor = !customColor;
        if (customColor_Panel != null) customColor_Panel!.SetActive(customColor);
        if (products_Panel != null) products_Panel!.SetActive(!customColor);
        if (customColor)
        {
            float v = PlayerPrefs.GetFloat(ColorKey, 0f);
            // The slider is set without its change event, so opening the panel does not recolour
            // the model.
            if (customColor_Slider != null) customColor_Slider!.SetValueWithoutNotify(v);
            if (customColor_Image != null && characterMeshSO is not null) customColor_Image!.color = characterMeshSO.color_Gradient.Evaluate(v);
        }
        Sound(0);
    }

    /// <summary>
    /// Shows the slider's colour on the swatch and the model only; the value reaches the preference
    /// store in SaveCustomColor.
    /// </summary>
    public void CustomColor()
    {
        if (characterMeshSO is null || customColor_Slider == null) return;
        var c = characterMeshSO.color_Gradient.Evaluate(customColor_Slider!.value);
        if (customColor_Image != null) customColor_Image!.color = c;
        if (playerModel != null) playerModel!.SetMeshColor(c, Current?.emission ?? false, categoryId, CurrentSlot);
    }

    public void ResetCustomColor()
    {
        if (customColor_Image != null) customColor_Image!.color = Color.white;
        if (customColor_Slider != null) customColor_Slider!.SetValueWithoutNotify(0);
        // White is applied directly rather than the gradient's colour at 0. The stored slider
        // value is not touched here.
        if (playerModel != null) playerModel!.SetMeshColor(Color.white, Current?.emission ?? false, categoryId, CurrentSlot);
        Sound(5);
        GameEvents.RaiseSkinChanged();
    }

    /// <summary>Stores the colour (before the outfit event, so listeners read the new value); only for an owned item.</summary>
    public void SaveCustomColor()
    {
        if (Current is not { } item || !Owned(item.name)) return;
        PlayerPrefs.SetFloat(ColorKey, customColor_Slider != null ? customColor_Slider!.value : 0f);
        // This also puts the item on, so saving a colour for an owned item that was only being
        // tried makes it the worn one.
        SaveProductUse();
        HideCustomColorPanel();
        Sound(3);
    }

    /// <summary>
    /// Closes the panel without a sound and also hides the button that opens it; the next
    /// ProductSelect decides whether that button returns.
    /// </summary>
    public void HideCustomColorPanel()
    {
        customColor = false;
        if (customColor_Panel != null) customColor_Panel!.SetActive(false);
        if (products_Panel != null) products_Panel!.SetActive(true);
        if (customColorPanel_Button != null) customColorPanel_Button!.gameObject.SetActive(false);
    }

    public void SaveCustomColorButton(bool value)
    {
        if (saveColor_Button != null) saveColor_Button!.interactable = value;
        if (lockSaveColor_Image != null) lockSaveColor_Image!.SetActive(!value);
    }

    public void ResetToPlayerSkin()
    {
        if (buyButtonPanel != null) buyButtonPanel!.SetActive(false);
        // Forgetting the previewed item matters here: otherwise the next tap on it would count as
        // a second tap and take it off instead of showing it.
        currentProduct = "";
        if (characterCustom != null)
        {
            characterCustom!.InitialPlayerSkin();
            characterCustom.InitialColorSkin();
            MenuManager.ApplyStoredSkinColour(characterCustom);
        }
        // Only needed when the panel is open, as closing it also brings the product list back.
        if (customColor) HideCustomColorPanel();
        if (customColorPanel_Button != null) customColorPanel_Button!.gameObject.SetActive(false);
        Sound(5);
    }

    public void CloseAllProductCategory()
    {
        foreach (var b in productCategoryButtons)
            if (b != null) b.SetActive(false);
    }

    public void SetFirstSkin() { }

    public void PurchaseSound() => Sound(6);

    public void CloseSound() => Sound(1);

    /// <summary>
    /// Without a menu manager the screen stays silent and otherwise works as usual.
    /// </summary>
    private void Sound(int id)
    {
        if (menuManager != null) menuManager!.SoundEffect(id);
    }
}
