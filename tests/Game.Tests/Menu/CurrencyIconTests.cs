/*
 * Checks that amounts in four menu panels stand right after the icon of their own currency. One
 * theory opens the named panel, collects pairs of text and expected icon key, settles the layout,
 * then measures all pairs on screen by the same rules. A new panel needs only its case and a
 * branch that fills the list.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Menu;

/// <summary>Amounts and prices in the menu's panels show what they count: the currency's icon just before the number.</summary>
[Collection("GameStatics")]
public sealed class CurrencyIconTests : IDisposable
{
    private readonly RewardWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData("boxes")]
    [InlineData("free coins")]
    [InlineData("modes")]
    [InlineData("tasks")]
    public void EachAmountHasItsCurrencyIconJustBeforeIt(string panel)
    {
        var menu = w.Start();
        var amounts = new List<(Text text, string icon)>();
        if (panel == "boxes")
        {
            menu.OpenVorboxes_Panel(true);
            var box = EngineObject.FindObjectOfType<Box>(true)!;
            // Price texts and drop tables are matched by index, and the expected icon comes from
            // the box's own currency type.
            for (int i = 0; i < box.boxDropSO.Count; i++) amounts.Add((box.price_Text[i]!, IconKeys.For(box.boxDropSO[i].currencyType)));
            amounts.Add((menu.eventLootCount_Text!, IconKeys.EventCurrency));
            // The two boxes are paid in different currencies, so each price must pick its own.
            Assert.True(amounts.Select(a => a.icon).Distinct().Count() > 1);
        }
        else if (panel == "modes")
        {
            menu.OpenGameMode_Panel(true);
            w.H.StepFrames(2);
            // The locked modes' prices are in coins.
            var locked = EngineObject.FindObjectsOfType<ModeButtonView>().Where(v => v.lockPanel!.activeInHierarchy).ToList();
            // An empty list would pass the loop below unchecked, so finding no locked mode is a
            // failure.
            Assert.NotEmpty(locked);
            amounts.AddRange(locked.Select(v => (v.priceText!, IconKeys.Coin)));
        }
        else if (panel == "tasks")
        {
            GameObject.Find("TasksButton")!.GetComponent<Button>()!.onClick.Invoke();
            w.H.StepFrames(2);
            // The social tasks pay coins.
            var rows = EngineObject.FindObjectOfType<TaskManager>()!.taskRows.Values.ToList();
            Assert.NotEmpty(rows);
            amounts.AddRange(rows.Select(r => (r.rewardText!, IconKeys.Coin)));
        }
        else
        {
            menu.OpenCurrency_Panel(true);
            amounts.AddRange(w.Ads.adPanelButtons.Select(b => (b!.valueText!, IconKeys.Coin)));
        }
        w.H.StepFrames(2);
        // The layout is brought up to date before rectangles are read, or they could describe
        // positions from before the panel's texts were filled.
        UISystem.Current.UpdateLayout();

        foreach (var (text, key) in amounts)
        {
            string where = text.transform.parent!.name;
            Assert.True(text.gameObject.activeInHierarchy && text.text.Length > 0, $"{where}: no amount shown");
            var icons = text.transform.parent!.GetComponentsInChildren<Image>().Where(i => i.sprite?.key == key).ToList();
            var icon = Assert.Single(icons);
            var (a, b) = (UIGeometry.ScreenRect(icon.rectTransform), UIGeometry.ScreenRect(text.rectTransform));
            // The icon may overlap the text by half a pixel at most, and the gap must stay under
            // 20: an icon ending at 100 allows the text to start from 99.5 up to just below 120.
            Assert.True(a.width > 0 && a.xMax <= b.xMin + 0.5f && b.xMin - a.xMax < 20, $"{where}: icon {a} is not just before the amount {b}");
            Assert.True(Math.Abs(a.center.Y - b.center.Y) < 4, $"{where}: icon {a} is off the amount's line {b}");
        }
    }
}
