using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The menu's online launch against the fake game server, its settings screen, and the shop's item names.</summary>
[Collection("GameStatics")]
public sealed class MenuOnlineAndSettingsTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose()
    {
        w.H.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void AnOnlineModeJoinsTheServerWithTheProfileAndLoadsTheSessionScene()
    {
        using var server = new FakeGameServer();
        GameSettings.Current = new GameSettings { serverAddresses = ["127.0.0.1", "127.0.0.1"], serverPort = server.Port };
        const string mode = "OnlineSandbox";
        if (!w.H.Runtime.Scenes.IsRegistered(mode)) w.H.Runtime.Scenes.Register(mode, () => new GameObject("SessionStandIn"));
        var menu = w.StartMenu();
        var outfit = menu.characterCustom!.GetPlayerSkinData();

        menu.OpenGameMode_Panel(true);
        var button = menu.gameMode_Panel!.GetComponentsInChildren<ModeStartButton>().Single(b => b.modeName == mode);
        Assert.True(button.isOnline);
        Assert.DoesNotContain("coming soon", button.GetComponentInChildren<Text>()!.text);
        button.GetComponent<Button>()!.onClick.Invoke();

        for (int i = 0; i < 400 && SceneManager.GetActiveScene().name != mode; i++)
        {
            Thread.Sleep(i < 20 ? 1 : 5);
            w.H.StepFrames(1);
        }
        Assert.Equal(mode, SceneManager.GetActiveScene().name);
        Assert.Equal(mode, GameLaunch.ModeName);
        w.H.ExpectLog(LogType.Log, "[SENT] online_start_" + mode + "_"); // cut to 38 characters

        var join = server.OfType("join").Single().Json!;
        Assert.Equal(mode, (string?)join["local_Mode"]);
        Assert.Equal(mode, (string?)join["local_SessionScene"]);
        var data = join["data"]!;
        Assert.False((bool)data["isCreate"]!);
        Assert.False((bool)data["isPrivate"]!);
        Assert.Equal("", (string?)data["sessionId"]);
        var info = data["playerInfo"]!;
        Assert.Equal("Tester", (string?)info["playerName"]);
        var sentOutfit = info["playerSkinData"]!.ToJsonString();
        Assert.Equal(JsonNode.Parse(OnlineJson.Write(outfit))!.ToJsonString(), sentOutfit);
        Assert.Contains(server.Sessions, s => s.Mode == mode && s.Scene == mode);
    }

    [Fact]
    public void TheSettingsScreenOpensFromTheMenuAndReportsToTheMenu()
    {
        var menu = w.StartMenu();
        var settings = menu.settingsCanvas!;
        Assert.Same(menu, settings.settings);
        Assert.False(settings.gameObject.activeSelf);
        Assert.NotNull(settings.postProcessing_Toggle);
        Assert.Equal(3, settings.quality_Toggles.Length);

        menu.mainMenu_Panel!.transform.Find("SettingsButton")!.GetComponent<Button>()!.onClick.Invoke();
        w.H.StepFrames(1);
        Assert.True(settings.gameObject.activeSelf);
        Assert.True(settings.menuMusic_Toggle!.isOn);

        var music = new GameObject("Music", typeof(AudioSource)).GetComponent<AudioSource>()!;
        menu.menuMusic_AudioSource = music;
        settings.menuMusic_Toggle.isOn = false;
        Assert.Equal(1, PlayerPrefs.GetInt(SettingsCanvas.MenuMusicKey));
        Assert.False(music.enabled);

        settings.CloseSettings();
        Assert.False(settings.gameObject.activeSelf);
    }

    public static TheoryData<string> Languages => new() { "en", "ru" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCatalogueItemNameResolves(string code)
    {
        GameLocalization.EnsureLoaded();
        var service = LocalizationSettings.Service;
        var c = CatalogueData.Default.catalogue;
        var items = c.Categories.SelectMany(cat => cat).SelectMany(slot => slot.meshList).Concat(c.clearCharacter).ToList();
        Assert.NotEmpty(items);
        var missing = items.Where(i => string.IsNullOrEmpty(i.localName) || !service.Keys(MenuText.Table, code).Contains(i.localName))
            .Select(i => i.name + " (" + i.localName + ")").ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void ShopCardsShowTheItemNameInTheChosenLanguage()
    {
        var menu = w.StartMenu();
        menu.OpenProducts_Panel(true);
        var card = menu.productController!.cardPool!.cardPool.First(p => p.gameObject.activeSelf && p.characterMeshClass != null
            && !string.IsNullOrEmpty(p.characterMeshClass.localName));
        var key = card.characterMeshClass!.localName!;
        var service = LocalizationSettings.Service;
        Assert.True(service.TryGet(MenuText.Table, key, "en", out var en));
        Assert.Equal(en, card.productName!.text);

        LanguageHelper.SetLocale("ru");
        w.H.StepFrames(1);
        Assert.True(service.TryGet(MenuText.Table, key, "ru", out var ru));
        Assert.NotEqual(en, ru);
        Assert.Equal(ru, card.productName.text);
    }
}
