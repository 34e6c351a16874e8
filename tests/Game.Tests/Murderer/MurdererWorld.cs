using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Murderer;

/// <summary>A started menu with the ad manager on the fake SDK, then the "Murderer" scene built by the game's builder, online.</summary>
internal sealed class MurdererWorld : IDisposable
{
    public readonly AdsWorld Ads = new();
    public Game.Murderer Manager = null!;
    public readonly List<int> Collected = new();
    public readonly List<string> Events = new();

    public MurdererWorld()
    {
        GameLocalization.EnsureLoaded();
        Ads.StartManager();
        Ads.H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        GameBoot.EnsureProfile();
        PlayerPrefs.DeleteKey("GameModeType");
        PlayerPrefs.SetString("Nickname", "Tester");
        PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
        PlayerPrefs.SetString("Language", "en");
        GameLaunch.ModeName = MurdererBuilder.ModeName;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        GameEvents.OnWin += () => Events.Add("win");
        GameEvents.OnMurdererRoleAssigned += () => Events.Add("murderer");
        Ads.H.Load(MurdererBuilder.Name, () => Manager = MurdererBuilder.Build());
        Ads.H.StepFrames(1);
    }

    public Vorbix.Fixtures.SceneHarness H => Ads.H;

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public ResultGameTab Tab => Canvas.resultGameTab!;

    public string Cell(int i) => Tab.resultGameCells[i]!.reason_Text!.text + "|" + Tab.resultGameCells[i]!.count_Text!.text;

    public void Act(string action, string value = "", string second = "")
        => Manager.OnlineGameAction(new GameMode { type = "gameMode", gameAction = action, modeValue = value, secondModeValue = second });

    public void Dispose() => Ads.Dispose();
}
