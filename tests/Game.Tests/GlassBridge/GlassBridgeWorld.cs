using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.GlassBridge;

/// <summary>A started menu with the ad manager on the fake SDK, then the "GlassBridge" match built by the game's builder.</summary>
internal sealed class GlassBridgeWorld : IDisposable
{
    public readonly AdsWorld Ads = new();
    public Game.GlassBridge Manager = null!;
    public readonly List<int> Collected = new();
    public readonly List<string> Events = new();

    public GlassBridgeWorld(int seed = 1, int? roundSeconds = null, Action<Game.GlassBridge>? adjust = null)
    {
        GameLocalization.EnsureLoaded();
        Ads.StartManager();
        Ads.H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        Ads.H.Runtime.Random = new SeededRandom(seed);
        GameBoot.EnsureProfile();
        PlayerPrefs.SetInt("GameModeType", 1);
        PlayerPrefs.SetString("Nickname", "Tester");
        PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
        PlayerPrefs.SetString("Language", "en");
        if (roundSeconds is int s) PlayerPrefs.SetInt(GlassBridgeBuilder.RoundSecondsKey, s);
        GameLaunch.ModeName = GlassBridgeBuilder.ModeName;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        GameEvents.OnWin += () => Events.Add("win");
        Ads.H.Load(GlassBridgeBuilder.Name, () =>
        {
            Manager = GlassBridgeBuilder.Build();
            adjust?.Invoke(Manager);
        });
        Ads.H.StepFrames(1);
    }

    public Player Player => Manager.player!;

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public ResultGameTab Tab => Canvas.resultGameTab!;

    public List<Character> Runners => Manager.npc.Select(c => c!).ToList();

    /// <summary>Past the 3 s countdown: the round's clock runs.</summary>
    public void PastCountdown() => Assert.True(Ads.H.StepUntil(() => Canvas.gameTimer_Panel!.activeSelf, 5f, "round start"));

    /// <summary>Puts a character on a panel's top as a step would (the trigger fires on the next physics step).</summary>
    public void StepOn(Character c, GlassPlatform panel)
    {
        var t = new GameObject("Spot").transform;
        t.position = panel.transform.position + new Vector3(0, 0.05f, 0);
        c.MoveCharacter(t);
        EngineObject.Destroy(t.gameObject);
        Ads.H.StepFrames(3);
    }

    public void Dispose() => Ads.Dispose();
}
