using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

public enum WheelSlotType
{
    Currency = 0,
    Product = 1,
}

/// <summary>One slot of the fortune wheel: an amount of soft currency or a product.</summary>
public class WheelSlotItem : MonoBehaviour
{
    public Image? itemIcon;
    public Text? rewardText;
    public WheelSlotType slotType;
    public int currencyAmount;
    public string productKey = "";
    public bool isSpecial;
    public bool isSkin;

    public void SetupAsCurrency(int amount, Sprite? icon)
    {
        slotType = WheelSlotType.Currency;
        currencyAmount = amount;
        productKey = "";
        isSpecial = false;
        isSkin = false;
        if (rewardText != null)
        {
            rewardText!.gameObject.SetActive(true);
            rewardText.text = amount.ToString(CultureInfo.InvariantCulture);
        }
        if (icon is not null && itemIcon != null) itemIcon!.sprite = icon;
    }

    public void SetupAsProduct(string key, Sprite? icon, bool special, bool skin)
    {
        slotType = WheelSlotType.Product;
        productKey = key;
        isSpecial = special;
        isSkin = skin;
        currencyAmount = 0;
        if (rewardText != null) rewardText!.gameObject.SetActive(false);
        if (icon is not null && itemIcon != null) itemIcon!.sprite = icon;
    }
}
