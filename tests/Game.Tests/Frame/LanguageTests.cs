using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Frame;

[Collection("GameStatics")]
public sealed class LanguageTests : IDisposable
{
    private readonly SceneHarness h = new();

    public LanguageTests()
    {
        GameStatics.ResetAll();
        GameLocalization.EnsureLoaded();
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    [Theory]
    [InlineData(null, "en")]
    [InlineData("", "en")]
    [InlineData("ru", "ru")]
    [InlineData("RU", "en")]
    [InlineData("de", "en")]
    public void TheStoredLanguageIsSelectedWhenItIsAvailable(string? stored, string selected)
    {
        if (stored is not null) PlayerPrefs.SetString("Language", stored);
        LocalizationSettings.SelectedLocale = LocalizationSettings.Service.GetLocale("en");
        LanguageHelper.ApplyStoredLanguage();
        Assert.Equal(selected, LocalizationSettings.SelectedLocale!.Identifier.Code);
    }

    [Fact]
    public void SavingAnEmptyCodeKeepsTheStoredOne()
    {
        LanguageHelper.ApplyLanguage("ru");
        LanguageHelper.SaveLanguage("");
        LanguageHelper.SaveLanguage(null);
        Assert.Equal("ru", PlayerPrefs.GetString("Language"));
        Assert.Equal("Пауза", GameLocalization.Text("pause"));
    }

    [Fact]
    public void EveryKeyHasATextInBothLanguages()
    {
        var service = LocalizationSettings.Service;
        var en = service.Keys("UI", "en").Order().ToList();
        Assert.NotEmpty(en);
        Assert.Equal(en, service.Keys("UI", "ru").Order().ToList());
    }

    [Fact]
    public void DisplayNamesUpperCaseTheNativeNameOrFallBackToTheLocaleName()
    {
        Assert.Equal("Русский", LanguageDropdown.GetDisplayName(new Locale("ru", "x", CultureInfo.GetCultureInfo("ru"))));
        Assert.Equal("Klingon", LanguageDropdown.GetDisplayName(new Locale("!!", "Klingon")));
    }

    [Fact]
    public void TheDropdownListsTheLocalesShowsTheStoredOneAndAppliesAChoice()
    {
        PlayerPrefs.SetString("Language", "xx");
        LanguageHelper.SetLocale("ru");
        LanguageDropdown? ld = null;
        h.Load("Lang", () =>
        {
            var canvas = Ui.Canvas();
            var d = Ui.Dropdown(canvas.transform, []);
            ld = d.gameObject.AddComponent<LanguageDropdown>();
        });
        h.StepFrames(1);
        var dropdown = ld!.dropdown!;
        Assert.Equal(["English", "Русский"], dropdown.options.Select(o => o.text));
        Assert.Equal(1, dropdown.value); // the stored code is unknown: the selected locale

        dropdown.value = 0;
        Assert.Equal("en", LocalizationSettings.SelectedLocale!.Identifier.Code);
        Assert.Equal("en", PlayerPrefs.GetString("Language"));

        ld.persistOnChange = false;
        dropdown.value = 1;
        Assert.Equal("en", PlayerPrefs.GetString("Language"));
        ld.ApplySelectedLanguage();
        Assert.Equal("ru", PlayerPrefs.GetString("Language"));

        ld.gameObject.SetActive(false);
        dropdown.onValueChanged.Invoke(0);
        Assert.Equal("ru", LocalizationSettings.SelectedLocale!.Identifier.Code);
    }

    [Fact]
    public void TheTabUnderlineFollowsTheTabAndIgnoresAnIndexPastTheEnd()
    {
        TabIndicatorController? tabs = null;
        h.Load("Tabs", () =>
        {
            var canvas = Ui.Canvas();
            tabs = canvas.gameObject.AddComponent<TabIndicatorController>();
            tabs.indicator = Ui.Node(canvas.transform, "underline", new(10, 4));
            tabs.tabButtons = [Tab(canvas.transform, 0), Tab(canvas.transform, 300)];
        });
        h.StepFrames(1);
        Assert.Equal(0, tabs!.indicator!.anchoredPosition.X);
        tabs.tabButtons[1].onClick.Invoke();
        Assert.Equal(300, tabs.indicator.anchoredPosition.X);
        Assert.Equal(200 * 0.8f, tabs.indicator.rect.width, 3);
        tabs.SetActiveTab(2);
        Assert.Equal(300, tabs.indicator.anchoredPosition.X);
    }

    private static Button Tab(Transform parent, float x)
    {
        var b = Ui.Button(parent, "tab");
        var rt = (RectTransform)b.transform;
        rt.sizeDelta = new(200, 40);
        rt.anchoredPosition = new(x, 0);
        return b;
    }
}
