/*
 * Fills one shop card from a catalogue item and passes taps on it back to the shop screen. The
 * controller calls LoadRenderCard or LoadSpriteCard, and both go through InitialCard for the item,
 * its name and its price before setting the picture and badges. SetController has to run before a
 * tap, because ButtonClick gives up without a controller. Cards are reused, so the load methods
 * set both the on and the off state of what they touch. ProductSold is also called from outside,
 * after a purchase, to swap the price for the purchased label.
 */
using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One card of the shop: picture, name, price or "purchased", the colouring icon and the "new" badge.</summary>
public class ProductCard : MonoBehaviour, IPoolCard<ProductController>
{
    public const string PlaceholderPicture = "RenderCache/placeholder";

    public Image? image;
    public Image? imageBG;
    public RawImage? rawImage;
    public Text? productName;
    public Image? coloringIcon_Image;
    public GameObject? labelNew;
    public Text? gameCurrencyText;
    public Text? otherCurrencyLocal;
    public Text? otherCurrencyText;
    public GameObject?[] pricePanels = [];
    public LocalizedString productPurchaseRef = MenuText.Text("purchased");
    /// <summary>
    /// Indexed by the numeric value of an item's otherCurrencyPrice, so the order must match that
    /// enum: a value of 2 shows "price_5".
    /// </summary>
    public LocalizedString[] otherCurrencyRef = new[] { "price_free", "price_2", "price_5", "price_10", "price_priceless" }.Select(MenuText.Text).ToArray();

    /// <summary>The label of a card sold only for real money.</summary>
    public LocalizedString inAppRef = MenuText.Text("price_in_app");
    public int typeId;
    public int productId;
    /// <summary>
    /// Index of the price panel last shown by ShowPanel, -1 for none; it is a panel index, not a
    /// PriceType value.
    /// </summary>
    public int idPriceType;
    public ProductController? controller;
    public CharacterMeshClass? characterMeshClass;

    public void SetController(ProductController c) => controller = c;

    /// <summary>The catalogue names items by keys of the menu's string table; the label follows the language.</summary>
    private static void ShowName(Text label, CharacterMeshClass item)
    {
        if (string.IsNullOrEmpty(item.localName)) LocalizedLabel.Plain(label, item.name);
        else LocalizedLabel.Show(label, MenuText.Text(item.localName!));
    }

    /// <summary>
    /// Turns on the one panel at the index and turns the rest off, so a reused card keeps no price
    /// from its last item. An index without a panel, such as -1, hides them all.
    /// </summary>
    private void ShowPanel(int index)
    {
        for (int i = 0; i < pricePanels.Length; i++)
            if (pricePanels[i] != null) pricePanels[i]!.SetActive(i == index);
        idPriceType = index;
    }

    /// <summary>Stores the item and shows its name and price (none in the inventory view).</summary>
    public void InitialCard(CharacterMeshClass item, int slot, int index, bool owned, bool inventoryView)
    {
        characterMeshClass = item;
        // Slot and index are the item's place in the catalogue, not on the screen; ButtonClick
        // hands them back to ProductSelect, which looks the item up by them.
        typeId = slot;
        productId = index;
        if (productName != null) ShowName(productName!, item);
        if (otherCurrencyLocal != null) otherCurrencyLocal!.enabled = true;
        if (inventoryView)
        {
            ShowPanel(-1);
            return;
        }
        // Ownership is tested before the price type, so a purchased item shows its label however
        // it was priced.
        if (owned)
        {
            ProductSold();
            return;
        }
        switch (item.priceType)
        {
            case PriceType.gameCurrency:
                ShowPanel(0);
                if (gameCurrencyText != null) gameCurrencyText!.text = ((int)item.gameCurrencyPrice).ToString(CultureInfo.InvariantCulture);
                break;
            case PriceType.otherCurrency:
                ShowPanel(1);
                int i = (int)item.otherCurrencyPrice;
                if (otherCurrencyText == null) break;
                // A value outside the label table leaves the text blank, so a reused card does not
                // keep the previous item's price.
                if (i >= 0 && i < otherCurrencyRef.Length) LocalizedLabel.Show(otherCurrencyText!, otherCurrencyRef[i]);
                else LocalizedLabel.Plain(otherCurrencyText!, "");
                break;
            default:
                ShowPanel(1);
                if (otherCurrencyText != null) LocalizedLabel.Show(otherCurrencyText!, inAppRef);
                break;
        }
    }

    public void LoadRenderCard(CharacterMeshClass item, int slot, int index, bool owned, bool inventoryView, string? picture)
    {
        InitialCard(item, slot, index, owned, inventoryView);
        if (coloringIcon_Image != null) coloringIcon_Image!.gameObject.SetActive(item.coloring || item.emission);
        // The badge shows until the preference store holds a key with the item's name. Only the
        // key's presence counts, not its value; ButtonClick writes it on the first tap.
        if (labelNew != null) labelNew!.SetActive(item.newProduct && !PlayerPrefs.HasKey(item.name));
        if (image != null)
        {
            image!.sprite = new Sprite(picture ?? PlaceholderPicture);
            image.color = Color.white;
        }
        // A pooled card may have shown a drawn picture's colour: a rendered picture brings its own.
        if (imageBG != null) imageBG!.color = Color.clear;
        if (rawImage != null) rawImage!.enabled = false;
    }

    /// <summary>
    /// For items that bring their own sprite and background colour. A null sprite clears the image
    /// instead of using the placeholder, and the colouring icon and badge are hidden because the
    /// pooled card may still show them.
    /// </summary>
    public void LoadSpriteCard(CharacterMeshClass item, int slot, int index, bool owned, bool inventoryView, string? sprite, Color background)
    {
        InitialCard(item, slot, index, owned, inventoryView);
        if (coloringIcon_Image != null) coloringIcon_Image!.gameObject.SetActive(false);
        if (labelNew != null) labelNew!.SetActive(false);
        if (image != null) image!.sprite = sprite is null ? null : new Sprite(sprite);
        if (imageBG != null) imageBG!.color = background;
        if (rawImage != null) rawImage!.enabled = false;
    }

    /// <summary>
    /// Shares panel 1 with the other-currency price, so the purchased label overwrites that text.
    /// InitialCard uses it for owned items and BuyProduct right after a sale, without reloading the
    /// list.
    /// </summary>
    public void ProductSold()
    {
        ShowPanel(1);
        if (otherCurrencyText != null) LocalizedLabel.Show(otherCurrencyText!, productPurchaseRef);
    }

    public void ButtonClick()
    {
        if (controller == null)
        {
            Debug.LogError("[ProductCard] Controller is null on '" + gameObject.name + "'. Call SetController() before use.");
            return;
        }
        // The card passes itself along so that BuyProduct can later mark this very card as sold.
        controller!.ProductSelect(typeId, productId, this);
        if (controller.menuManager != null) controller.menuManager!.SoundEffect(2);
        if (characterMeshClass is null)
        {
            Debug.LogError("[ProductCard] characterMeshClass is null on '" + gameObject.name + "'.");
            return;
        }
        if (characterMeshClass.newProduct)
        {
            PlayerPrefs.SetInt(characterMeshClass.name, 1);
            if (labelNew != null) labelNew!.SetActive(false);
        }
    }
}

/// <summary>The shop's recycled cards; card i shows item i of the current list.</summary>
public class ProductCardPool : CardPool<ProductCard, ProductController>;

