/*
 * Shows one offer at a time and runs its callback once the player has paid or earned an ad reward.
 * Both opening methods store the callback and price through Setup, then choose whether the ad
 * button is visible. The price button and the ad button lead to the same Grant step, which runs
 * the callback and hides the panel.
 */
using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>An in-match offer accepted by paying soft currency or by watching a rewarded ad.</summary>
public class OfferMessage : MonoBehaviour
{
    public LocalizeStringEvent? offer_Local;
    public LocalizedString noMoney_Ref = new();
    public Text? offerPrice_Text;
    public Button? offerPrice_Button;
    public GameObject? adIcon_Object;
    public GameObject? adLoad_Object;
    public Button? adOffer_Button;
    public int price;
    [Optional("set at run time by the match that wires the interface")]
    public GameManager? gameManager;
    public Action? action;

    public void OfferMessagePanel(GameManager? gameManager, Action? action, int price, LocalizedString text)
    {
        Setup(gameManager, action, price, text);
        if (adOffer_Button != null) adOffer_Button!.gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    public void OfferMessagePanel_WithAds(GameManager? gameManager, Action? action, int price, LocalizedString text)
    {
        Setup(gameManager, action, price, text);
        if (adOffer_Button != null)
        {
            adOffer_Button!.gameObject.SetActive(true);
            adOffer_Button.enabled = true;
        }
        if (adIcon_Object != null) adIcon_Object!.SetActive(true);
        if (adLoad_Object != null) adLoad_Object!.SetActive(false);
        gameObject.SetActive(true);
    }

    private void Setup(GameManager? gameManager, Action? action, int price, LocalizedString text)
    {
        this.gameManager = gameManager;
        this.action = action;
        this.price = price;
        Bind(text);
        if (offerPrice_Text != null) offerPrice_Text!.text = price.ToString(CultureInfo.InvariantCulture);
        // An earlier refusal may have hidden this button, so each new offer turns it back on.
        if (offerPrice_Button != null) offerPrice_Button!.gameObject.SetActive(true);
    }

    private void Bind(LocalizedString? reference)
    {
        if (offer_Local == null || reference == null) return;
        bool was = offer_Local!.enabled;
        offer_Local.enabled = false;
        offer_Local.StringReference = reference;
        offer_Local.enabled = was;
    }

    /// <summary>The price button.</summary>
    public void OfferForRodevuds()
    {
        // A balance equal to the price is enough: at price 50, 50 buys and 49 gets the no-money
        // text. The panel stays open after a refusal, so an ad button on show can still be used.
        if (MenuManager.GetRodevuds() < price)
        {
            Bind(noMoney_Ref);
            if (offerPrice_Button != null) offerPrice_Button!.gameObject.SetActive(false);
            return;
        }
        MenuManager.EditRodevudCount(price, false);
        Grant();
    }

    /// <summary>The ad button: granted only when the reward is earned.</summary>
    public void OfferForAd()
    {
        // Grant is handed over as the reward callback; without an AdManager the press does
        // nothing.
        if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(Grant);
    }

    private void Grant()
    {
        // Runs before the panel hides, so a callback that throws leaves it open.
        action?.Invoke();
        gameObject.SetActive(false);
    }
}
