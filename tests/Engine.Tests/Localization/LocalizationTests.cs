/*
 * Loads string tables from JSON files in a temporary folder and checks how texts are looked up,
 * filled with arguments and refreshed when the locale changes. The constructor writes one table in
 * two languages and loads it, and the tests then switch LocalizationSettings.SelectedLocale and
 * read the results. The English file has one key more than the Russian one, which is what the
 * fallback case relies on.
 */
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Localizing;

public sealed class LocalizationTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vorbix-loc-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime rt;

    public LocalizationTests()
    {
        // The folder has to exist before the files are written. Their names carry the table and
        // the locale: UI.en.json is table UI in English.
        Directory.CreateDirectory(folder);
        rt = new EngineRuntime(new EngineOptions { EchoLog = false, Prefs = new MemoryPreferenceStore(), DataFolder = folder });
        File.WriteAllText(Path.Combine(folder, "UI.en.json"), """{"hello":"Hello, {name}!","count":"{0} kills","only_en":"English only"}""");
        File.WriteAllText(Path.Combine(folder, "UI.ru.json"), """{"hello":"Привет, {name}!","count":"{0} убийств"}""");
        // The order matters: the first locale listed is the one that missing keys fall back to.
        rt.Localization.LoadFolder(folder, [("en", "English"), ("ru", "Русский")]);
    }

    public void Dispose()
    {
        rt.Dispose();
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("en", "hello", "Hello, Ann!")]
    [InlineData("ru", "hello", "Привет, Ann!")]
    [InlineData("ru", "count", "3 убийств")]
    [InlineData("ru", "only_en", "English only")] // falls back to the first locale
    [InlineData("en", "missing", "missing")]      // falls back to the key
    public void TextsFollowTheSelectedLocaleWithArguments(string code, string key, string expected)
    {
        LocalizationSettings.SelectedLocale = rt.Localization.GetLocale(code);
        var s = new LocalizedString("UI", key).With("name", "Ann");
        // Every case passes both the named argument and the positional 3, and a text uses just the
        // placeholders it has. "{0} убийств" becomes "3 убийств" and ignores the name.
        Assert.Equal(expected, s.GetLocalizedString(3));
    }

    [Fact]
    public void LocalizerKeepsItsTextInStepWithTheLocale()
    {
        var go = new GameObject("label");
        string shown = "";
        // The string and its callback are set inside the construction scope, and the text is
        // checked once the scope has ended.
        using (rt.Construct())
        {
            var loc = go.AddComponent<LocalizeStringEvent>();
            loc.StringReference = new LocalizedString("UI", "hello").With("name", "Bo");
            loc.OnUpdateString = t => shown = t;
        }
        Assert.Equal("Hello, Bo!", shown);
        LocalizationSettings.SelectedLocale = rt.Localization.GetLocale("ru");
        Assert.Equal("Привет, Bo!", shown);
        // An inactive object does not follow locale changes, so the label keeps its Russian text
        // after the switch back to English.
        go.SetActive(false);
        LocalizationSettings.SelectedLocale = rt.Localization.GetLocale("en");
        Assert.Equal("Привет, Bo!", shown);
    }

    [Fact]
    public void LocalesCarryTheirCulture()
    {
        Assert.True(LocalizationSettings.IsReady);
        Assert.Equal(["en", "ru"], LocalizationSettings.AvailableLocales.Select(l => l.Identifier.Code));
        Assert.Equal(CultureInfo.GetCultureInfo("ru"), rt.Localization.GetLocale("ru")!.Identifier.CultureInfo);
    }

    [Fact]
    public void BadTableFilesAreReportedClearly()
    {
        // This is valid JSON but an array where a table needs an object. The message must name the
        // file, since the folder holds good tables too.
        File.WriteAllText(Path.Combine(folder, "Broken.en.json"), "[1,2]");
        var e = Assert.Throws<InvalidDataException>(() => new LocalizationService().LoadFolder(folder, [("en", "English")]));
        Assert.Contains("Broken.en.json", e.Message);
    }
}
