using Vorbix.Engine;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.RedGreenLight;

/// <summary>A started menu with the ad manager on the fake SDK, then the "RedGreenLight" scene built by the game's builder.</summary>
internal sealed class RedGreenLightWorld : IDisposable
{
    public readonly AdsWorld Ads = new();
    public readonly AdManager AdManager;
    public Game.RedGreenLight Manager = null!;
    public readonly List<int> Collected = new();
    public readonly List<string> Events = new();

    public RedGreenLightWorld(int? quality = 2, bool online = false, int? roundSeconds = null, Action<Game.RedGreenLight>? adjust = null)
    {
        GameLocalization.EnsureLoaded();
        AdManager = Ads.StartManager();
        Ads.H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        GameBoot.EnsureProfile();
        if (online) PlayerPrefs.DeleteKey("GameModeType");
        else PlayerPrefs.SetInt("GameModeType", 1);
        if (quality is int q) PlayerPrefs.SetInt("quality", q);
        if (roundSeconds is int s) PlayerPrefs.SetInt(RedGreenLightBuilder.RoundSecondsKey, s);
        PlayerPrefs.SetString("Nickname", "Tester");
        PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
        PlayerPrefs.SetString("Language", "en");
        GameLaunch.ModeName = RedGreenLightBuilder.ModeName;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        GameEvents.OnWin += () => Events.Add("win");
        Ads.H.Load(RedGreenLightBuilder.Name, () =>
        {
            Manager = RedGreenLightBuilder.Build();
            adjust?.Invoke(Manager);
        });
        Ads.H.StepFrames(1);
    }

    public Vorbix.Fixtures.SceneHarness H => Ads.H;

    public Player Player => Manager.player!;

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public ResultGameTab Tab => Canvas.resultGameTab!;

    public bool RoundStarted => Canvas.controller_Panel!.activeSelf && !Canvas.startTimer_Panel!.activeSelf;

    /// <summary>Past the three-second countdown: the doll cycle and the clock run from this frame.</summary>
    public void StartRound() => Assert.True(H.StepUntil(() => RoundStarted, 5f, "round start"));

    /// <summary>Steps frames with the forward key held (or nothing held).</summary>
    public void Run(float seconds, bool forward)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds * 60f));
        for (int i = 0; i < frames; i++)
        {
            var f = new InputFrame();
            if (forward) f.HeldKeys.Add(KeyCode.W);
            H.Feed(f);
            H.StepFrames(1);
        }
    }

    public int TracesShown => Manager.bulletTraceParent!.Children.Count(t => t.gameObject.activeSelf);

    public void Dispose() => Ads.Dispose();
}
