/*
 * Drives the desktop ad mediation SDK inside a headless engine, with no real ad network. Tests
 * load and show ads, advance time by ticking frames, and feed mouse input to press the overlay's
 * close button. SDK callbacks append short strings to one shared list, so assertions can check
 * both which callbacks fired and in what order. What the player would see is read from the overlay
 * draw commands, the UI text and the cursor state.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;
using Vorbix.Services.Ads;

namespace Vorbix.Services.Tests.Ads;

public sealed class DesktopAdMediationSdkTests : IDisposable
{
    private const string U = "unit";
    /// <summary>
    /// Field initializers run from top to bottom, so the engine exists before the SDK is
    /// constructed; Dispose takes them down in the reverse order.
    /// </summary>
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Seed = 1,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-ads-" + Guid.NewGuid().ToString("N")),
    });
    private readonly DesktopAdMediationSdk sdk = new();
    private readonly List<string> events = new();

    public DesktopAdMediationSdkTests()
    {
        sdk.SdkInitialized += () => events.Add("initialized");
        sdk.InterstitialLoaded += (u, _) => events.Add("inter loaded");
        sdk.InterstitialLoadFailed += (u, e) => events.Add("inter load failed " + e.Code);
        sdk.InterstitialDisplayed += (u, _) => events.Add("inter displayed");
        sdk.InterstitialDisplayFailed += (u, e, _) => events.Add("inter display failed " + e.Code);
        sdk.InterstitialHidden += (u, _) => events.Add("inter hidden");
        sdk.RewardedAdLoaded += (u, _) => events.Add("rewarded loaded");
        sdk.RewardedAdDisplayed += (u, _) => events.Add("rewarded displayed");
        sdk.RewardedAdReceivedReward += (u, _, _) => events.Add("reward");
        sdk.RewardedAdHidden += (u, _) => events.Add("rewarded hidden");
    }

    public void Dispose()
    {
        sdk.Dispose();
        rt.Dispose();
    }

    /// <summary>
    /// Converts seconds to whole frames of 1/60 s: 0.6 s is 36 ticks, 5.2 s is 312. No wall-clock
    /// waiting is involved.
    /// </summary>
    private void Step(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) rt.Tick(1f / 60f);
    }

    /// <summary>
    /// A click takes two frames: one with the button held and newly pressed, then one with it up.
    /// The second also leaves no button down for later steps.
    /// </summary>
    private void Click(Vector2 at)
    {
        var down = new InputFrame { MousePosition = at };
        down.MouseButtons[0] = true;
        down.MousePressed[0] = true;
        rt.Input.Feed(down);
        rt.Tick(1f / 60f);
        rt.Input.Feed(new InputFrame { MousePosition = at });
        rt.Tick(1f / 60f);
    }

    // Drawn from the top-left; the mouse counts from the bottom-left.
    private Vector2 CloseButton
    {
        get
        {
            var c = sdk.CloseButtonRect.Position + sdk.CloseButtonRect.Size / 2f;
            return new Vector2(c.X, Screen.height - c.Y);
        }
    }

    /// <summary>
    /// The load completes over time, so frames must run between load and show; a show without a
    /// ready ad fails to display. The last tick gives the new overlay a frame before a test
    /// inspects it.
    /// </summary>
    private void LoadAndShow(bool rewarded)
    {
        sdk.Initialize();
        if (rewarded) sdk.LoadRewardedAd(U); else sdk.LoadInterstitial(U);
        Step(0.6f);
        if (rewarded) sdk.ShowRewardedAd(U); else sdk.ShowInterstitial(U);
        Time.adTimeFactor = 0f; // the game pauses as the ad manager does; the ad runs on unscaled time
        rt.Tick(1f / 60f);
    }

    [Fact]
    public void InterstitialTakesTheScreenAndOffersCloseOnlyAfterTwoSeconds()
    {
        LoadAndShow(rewarded: false);
        Assert.Equal(["initialized", "inter loaded", "inter displayed"], events);
        var list = rt.Overlays.Build(1280, 720);
        // A rectangle the size of the whole 1280x720 surface shows that the ad covers the game.
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Rect && c.Size == new Vector2(1280, 720));

        Assert.NotNull(UISystem.Current.Events.WidgetAt(new Vector2(640, 360))); // the ad takes the pointer
        var keys = new InputFrame();
        keys.HeldKeys.Add(KeyCode.Space);
        rt.Input.Feed(keys);
        rt.Tick(1f / 60f);
        // Input is the game's view and is masked during the ad, while rt.Input still holds the
        // real key state, which the next line confirms.
        Assert.False(Input.GetKey(KeyCode.Space), "the game must not see keys while the ad shows");
        Assert.True(rt.Input.GetKey(KeyCode.Space));
        // Only a few frames have passed since the ad appeared, so this click must have no effect.
        // The same click works after two more seconds.
        Click(CloseButton);
        Assert.Equal("interstitial", sdk.ShowingKind);
        Step(2f);
        Assert.True(sdk.CloseOffered);
        Click(CloseButton);
        Assert.Equal("inter hidden", events[^1]);
        Assert.Equal("", sdk.ShowingKind);
        // The input block is checked one frame after the close. Showing also used up the loaded
        // ad, so the unit is not ready again without a new load.
        rt.Tick(1f / 60f);
        Assert.False(rt.Input.GameInputBlocked);
        Assert.False(sdk.IsInterstitialReady(U));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAdHoldsALockedCursorFreeForItsButtonAndGivesItBackAfter(bool rewarded)
    {
        // The game looks around with a locked cursor when the ad comes.
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        LoadAndShow(rewarded);
        // Devices reports the state in effect, and Cursor what the game asked for. The ad
        // overrides the first without touching the second, which is how the lock can come back
        // later.
        Assert.False(rt.Devices.CursorLockedNow);
        Assert.True(rt.Devices.CursorShownNow);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState); // the game's own choice is kept
        // Six seconds outlasts both the two-second interstitial wait and the five-second reward
        // countdown, so one click closes either kind.
        Step(6f);
        Click(CloseButton);
        Assert.Equal("", sdk.ShowingKind);
        rt.Tick(1f / 60f);
        Assert.True(rt.Devices.CursorLockedNow);
        Assert.False(rt.Devices.CursorShownNow);
    }

    [Fact]
    public void TheRewardedOverlayCountsDownEachSecondAndAStillSecondMakesNoGarbage()
    {
        LoadAndShow(rewarded: true);
        string Shown(string name) => GameObject.Find(name)!.GetComponentInChildren<Text>()!.text;
        // The first sample is taken one frame in, with about 4.98 s left, and reads 5, so the
        // remaining time is rounded up. Five one-second steps later 5.02 s have passed and the
        // reward is granted; the seventh sample shows that the text then stays put.
        var seen = new List<(string Countdown, string Button)> { (Shown("Countdown"), Shown("Close")) };
        for (int s = 0; s < 6; s++)
        {
            Step(1f);
            seen.Add((Shown("Countdown"), Shown("Close")));
        }
        Assert.Equal("Rewarded ad", Shown("Title"));
        Assert.Equal(
            [
                ("Reward in 5 s", "Skip (no reward)"), ("Reward in 4 s", "Skip (no reward)"), ("Reward in 3 s", "Skip (no reward)"),
                ("Reward in 2 s", "Skip (no reward)"), ("Reward in 1 s", "Skip (no reward)"), ("Reward granted", "Close  X"),
                ("Reward granted", "Close  X"),
            ], seen);

        // The counter covers the current thread alone, the one that ticks the engine. Over these
        // 30 frames the text does not change, so even one rebuilt string per frame would fail the
        // test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(4.5f, false)]
    [InlineData(5.2f, true)]
    public void RewardedCountsDownFiveSecondsAndAnEarlyCloseGrantsNothing(float closeAfter, bool rewarded)
    {
        LoadAndShow(rewarded: true);
        Step(closeAfter);
        Click(CloseButton);
        Assert.Equal(rewarded ? 1 : 0, events.Count(e => e == "reward"));
        Assert.Equal("rewarded hidden", events[^1]);
        // Running past the full countdown after the close shows that a skipped ad does not grant
        // its reward late and that a granted one does not pay twice.
        Step(6f);
        Assert.Equal(rewarded ? 1 : 0, events.Count(e => e == "reward"));
    }

    /// <summary>
    /// The second case has a full fill rate but still fails, so being offline decides the result on
    /// its own. Initialize is not called, hence no "initialized" entry in the list.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "NoFill")]
    [InlineData(1f, true, "NoNetwork")]
    public void FillRateAndOfflineFailLoadsAndShowingWhatIsNotReadyFailsToDisplay(float fill, bool offline, string code)
    {
        sdk.FillRate = fill;
        sdk.Offline = offline;
        sdk.LoadInterstitial(U);
        Step(0.6f);
        sdk.ShowInterstitial(U);
        Assert.Equal(["inter load failed " + code, "inter display failed FullscreenAdNotReady"], events);
    }

    /// <summary>
    /// Positions count from the top-left of a 1280x720 surface with a strip 50 high: centred x is
    /// (1280 - 320) / 2 = 480, right is 1280 - 320 = 960, bottom y is 720 - 50 = 670 and middle y
    /// is (720 - 50) / 2 = 335. The adaptive case takes the width of 640 set through
    /// SetBannerWidth.
    /// </summary>
    [Theory]
    [InlineData(AdViewPosition.BottomCenter, false, 480f, 670f, 320f)]
    [InlineData(AdViewPosition.BottomLeft, true, 0f, 670f, 640f)]
    [InlineData(AdViewPosition.CenterRight, false, 960f, 335f, 320f)]
    [InlineData(AdViewPosition.CenterLeft, false, 0f, 335f, 320f)]
    public void BannersAreHouseAdStripsAtTheirPositions(AdViewPosition position, bool adaptive, float x, float y, float width)
    {
        sdk.CreateBanner(U, position, adaptive);
        if (adaptive) sdk.SetBannerWidth(U, 640f);
        // Creating a banner does not display it; there is no rectangle until it has been shown.
        Assert.Null(sdk.BannerRect(U));
        sdk.ShowBanner(U);
        rt.Tick(1f / 60f);
        var list = rt.Overlays.Build(1280, 720);
        Assert.Equal((new Vector2(x, y), new Vector2(width, 50f)), sdk.BannerRect(U));
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Text && c.Text == "Vorbix Party");
        var strip = list.Commands.Single(c => c.Kind == DrawCommandKind.Rect && c.Size == new Vector2(width, 50f));
        Assert.Equal(new Vector2(x, y), strip.Position);
        sdk.HideBanner(U);
        rt.Tick(1f / 60f);
        Assert.DoesNotContain(rt.Overlays.Build(1280, 720).Commands, c => c.Kind == DrawCommandKind.Text);
    }
}
