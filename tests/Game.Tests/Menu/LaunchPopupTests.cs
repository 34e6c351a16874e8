using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The popups over the menu: never in the first run, a welcome once, then the timed ones on their loads.</summary>
[Collection("GameStatics")]
public sealed class LaunchPopupTests : IDisposable
{
    private readonly MenuWorld w = new();
    private readonly List<string> opened = new();

    public LaunchPopupTests() => Application.UrlOpener = opened.Add;

    public void Dispose()
    {
        Application.UrlOpener = null;
        w.Dispose();
    }

    private static string[] Shown() => new[] { "WelcomePanel", "RatePanel", "RateRuStorePanel", "ChannelPanel" }
        .Where(n => EngineObject.FindObjectsOfType<RectTransform>(true).Any(t => t.gameObject.name == n && t.gameObject.activeInHierarchy))
        .ToArray();

    private string[] LoadMenu()
    {
        w.H.Load(MainMenuBuilder.Name);
        w.H.StepFrames(2);
        return Shown();
    }

    [Fact]
    public void NoPopupUntilTheLanguageAndTheNicknameAreSetThenTheWelcomeOnceThenTheTimedOnes()
    {
        w.StartMenu();
        Assert.Empty(Shown()); // no language chosen yet
        PlayerPrefs.SetString(LanguageHelper.LanguagePrefKey, "en");

        var loads = Enumerable.Range(0, 9).Select(_ => string.Join(",", LoadMenu())).ToArray();
        // The welcome's load advances no counter; the rate request comes on the 5th load after it, the channel on the 8th.
        Assert.Equal(["WelcomePanel", "", "", "", "", "RatePanel", "", "", "ChannelPanel"], loads);
        Assert.Equal(1, PlayerPrefs.GetInt(MainMenuBuilder.WelcomeShownKey));
        Assert.Equal(0, PlayerPrefs.GetInt(MainMenuBuilder.ChannelDoneKey + "_counter"));
    }

    [Theory]
    [InlineData(false, "https://play.google.example/store/apps/details?id=vorbix.party", 0)]
    [InlineData(true, "https://rustore.example/catalog/app/vorbix.party", PromoPanelManager.RuStoreRateReward)]
    public void RatingOpensTheStorePageClosesThePanelForGoodAndPaysOnRuStore(bool ruStore, string page, int paid)
    {
        var menu = w.StartMenu();
        menu.IsRuStore = ruStore;
        PlayerPrefs.SetString(LanguageHelper.LanguagePrefKey, "en");
        PlayerPrefs.SetInt(MainMenuBuilder.WelcomeShownKey, 1);
        PlayerPrefs.SetInt(MainMenuBuilder.RateDoneKey + "_counter", 4);
        var promo = EngineObject.FindObjectOfType<PromoPanelManager>()!;
        promo.InitialPromoPanel();
        Assert.Equal([ruStore ? "RateRuStorePanel" : "RatePanel"], Shown());
        int before = MenuManager.dataManager!.rodevudCount;

        promo.RateApp(0);
        Assert.Equal([page], opened);
        Assert.Empty(Shown());
        Assert.Equal(before + paid, MenuManager.dataManager!.rodevudCount);
        Assert.Equal(1, PlayerPrefs.GetInt(MainMenuBuilder.RateDoneKey));
        // Done for good: the counter no longer runs for it.
        for (int i = 0; i < 6; i++) Assert.DoesNotContain("RatePanel", LoadMenu());
    }

    [Fact]
    public void TimedPanelsCountEveryLoadAndKeysWithoutANameShareOneCounter()
    {
        w.H.Load("Popups", () => { });
        var promo = new GameObject("Promo").AddComponent<PromoPanelManager>();
        GameObject Panel(string n)
        {
            var p = new GameObject(n);
            p.SetActive(false);
            return p;
        }
        var a = Panel("A");
        var b = Panel("B");
        promo.timedPanels =
        [
            new TimedPanelData { panel = a, countLaunches = 3, prefKey = "a" },
            new TimedPanelData { panel = b, countLaunches = 5, prefKey = "b" },
        ];
        var seen = new List<string>();
        for (int load = 1; load <= 5; load++)
        {
            a.SetActive(false);
            b.SetActive(false);
            promo.TryShowTimedPanels();
            seen.Add(a.activeSelf ? "A" : b.activeSelf ? "B" : "");
        }
        Assert.Equal(["", "", "A", "", "B"], seen);

        promo.timedPanels = [new TimedPanelData { panel = a, countLaunches = 9 }, new TimedPanelData { panel = b, countLaunches = 9 }];
        promo.TryShowTimedPanels();
        Assert.Equal(2, PlayerPrefs.GetInt("_counter"));
    }
}
