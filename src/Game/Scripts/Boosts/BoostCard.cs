using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One boost card of the boost panel; once used it stays disabled and marked for the rest of the match.</summary>
public class BoostCard : MonoBehaviour
{
    public Image? boost_Image;
    public Text? price_Text;
    public LocalizeStringEvent? boost_Local;
    public Button? boost_Button;
    public GameObject? price_Panel, ad_Panel, mark_Panel;
    public int price;
    public bool isAd;
    public BoostManager? boostManager;
    public Boost boost;

    public void InitialBoost(Sprite? sprite, int price, bool ad, LocalizedString? name, BoostManager boostManager, Boost boost)
    {
        if (boost_Image != null) boost_Image!.sprite = sprite;
        if (price_Text != null) price_Text!.text = price.ToString(CultureInfo.InvariantCulture);
        if (boost_Local != null && name != null)
        {
            bool was = boost_Local!.enabled;
            boost_Local.enabled = false;
            boost_Local.StringReference = name;
            boost_Local.enabled = was;
        }
        this.price = price;
        isAd = ad;
        this.boostManager = boostManager;
        this.boost = boost;
        if (ad_Panel != null) ad_Panel!.SetActive(ad);
        if (price_Panel != null) price_Panel!.SetActive(!ad);
    }

    public void BoostClick()
    {
        // A used card stays used: a second call (a key, a click queued in the same frame) neither pays nor boosts again.
        if (Used) return;
        if (isAd)
        {
            if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(GetBoost);
            return;
        }
        if (MenuManager.GetRodevuds() < price) return;
        MenuManager.RodevudSubtract(price);
        Use();
        if (price_Panel != null) price_Panel!.SetActive(false);
        if (mark_Panel != null) mark_Panel!.SetActive(true);
        GameEvents.RaiseHardCurrencySpent(price);
    }

    /// <summary>The rewarded ad's reward callback.</summary>
    public void GetBoost()
    {
        Use();
        if (ad_Panel != null) ad_Panel!.SetActive(false);
        if (mark_Panel != null) mark_Panel!.SetActive(true);
    }

    public bool Used => boost_Button != null && !boost_Button!.interactable;

    private void Use()
    {
        if (boostManager != null) boostManager!.UseBoost(boost);
        if (boost_Button != null) boost_Button!.interactable = false;
    }
}
