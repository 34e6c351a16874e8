/*
 * Simulates ad mediation by turning requests into state that a per-frame engine hook works
 * through. A load waits in a queue, and once filled it puts its unit into a ready set, from which
 * showing the ad takes it out again. Each frame the hook refreshes the screen size, lets Advance
 * raise the callbacks that are due, and then updates input blocking, the cursor and the overlay
 * view. Failed shows, banner revenue and closing are reported inside the call itself, so handlers
 * meet both timings. The hook runs only after Attach has registered this object with the current
 * engine runtime.
 */
using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Services.Ads;

/// <summary>
/// The desktop mediation SDK: loads succeed by the fill rate, full-screen ads are drawn over the whole screen and
/// run on unscaled time. An interstitial offers close after 2 s; a rewarded ad counts down 5 s, grants the reward
/// and then offers close, with an early close that grants nothing. Banners are labelled strips at their positions.
/// </summary>
public sealed class DesktopAdMediationSdk : IAdMediationSdk, IEngineSystem, IDisposable
{
    public const float InterstitialCloseDelay = 2f;
    public const float RewardedCountdown = 5f;
    public const float LoadSeconds = 0.5f;
    public const string NetworkName = "DesktopHouseAds";

    private sealed class Banner
    {
        public AdViewPosition Position;
        public bool Adaptive;
        public float WidthDp = 320f;
        public bool Visible;
    }

    /// <summary>
    /// State of the one full-screen ad on screen. A fresh object per show resets the clock and both
    /// once-only flags together.
    /// </summary>
    private sealed class Showing(string unit, bool rewarded)
    {
        public readonly string Unit = unit;
        public readonly bool Rewarded = rewarded;
        public float Elapsed;
        public bool Displayed;
        /// <summary>
        /// Set once the reward has been granted, so later frames past the countdown do not grant it
        /// again. Rewarded, without the underscore, only tells the kind of ad.
        /// </summary>
        public bool Rewarded_;
    }

    private readonly Dictionary<string, Banner> banners = new();
    private readonly HashSet<string> readyInterstitials = new();
    private readonly HashSet<string> readyRewarded = new();
    /// <summary>
    /// Left is the unscaled time in seconds until the load finishes. A unit appears at most once
    /// per ad kind, which QueueLoad ensures.
    /// </summary>
    private readonly List<(string Unit, bool Rewarded, float Left)> loads = new();
    private EngineRuntime? runtime;
    private Showing? showing;
    private AdOverlayView? view;
    private bool initializePending;
    private bool overlayHoldsCursor;
    /// <summary>
    /// These sizes apply until the first frame hook replaces them with the real screen size.
    /// </summary>
    private int screenW = 1280, screenH = 720;
    internal int ScreenW => screenW;
    internal int ScreenH => screenH;

    /// <summary>Share of load requests that are filled (0..1).</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Every load fails with no network.</summary>
    public bool Offline { get; set; }

    public string DisplayName { get; set; } = "Desktop";
    public bool IsInitialized { get; private set; }
    public float ScreenDensity { get; set; } = 1f;

    /// <summary>What is on screen ("interstitial", "rewarded", or empty).</summary>
    public string ShowingKind => showing is null ? "" : showing.Rewarded ? "rewarded" : "interstitial";

    /// <summary>
    /// An interstitial at 1.9 s gives false and at 2 s true; a rewarded ad turns true at 5 s, in
    /// the same step that grants its reward. With no ad showing it is false.
    /// </summary>
    public bool CloseOffered => showing is { } s && (s.Rewarded ? s.Elapsed >= RewardedCountdown : s.Elapsed >= InterstitialCloseDelay);

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? BannerRevenuePaid;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdErrorInfo>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdErrorInfo>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdErrorInfo, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    /// <summary>
    /// Moves this object to the current runtime: it leaves the old one first, so only one runtime
    /// drives its timers. Calls under an unchanged runtime return early, which keeps it from being
    /// added twice. Queued loads, ready units and banners carry over.
    /// </summary>
    private void Attach()
    {
        var rt = EngineRuntime.Current;
        if (ReferenceEquals(rt, runtime)) return;
        runtime?.RemoveSystem(this);
        runtime = rt;
        rt.AddSystem(this);
        view = new AdOverlayView(this);
    }

    public void SetSdkKey(string key) { }

    public void Initialize()
    {
        Attach();
        // Reported on the next frame, as a real SDK reports from its own start-up.
        initializePending = true;
    }

    /// <summary>
    /// Runs the callback before returning, since there is no consent form to wait for; null is
    /// skipped.
    /// </summary>
    public void ShowConsentFlowForExistingUser(Action? onCompleted) => onCompleted?.Invoke();

    // ---------------- banners ----------------

    public void CreateBanner(string adUnitId, AdViewPosition position, bool adaptive)
    {
        Attach();
        // Creating a unit again replaces its banner with a hidden one at the default width, so the
        // width must be set after this call.
        banners[adUnitId] = new Banner { Position = position, Adaptive = adaptive };
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color) { }

    public void SetBannerWidth(string adUnitId, float widthDp)
    {
        if (banners.TryGetValue(adUnitId, out var b)) b.WidthDp = widthDp;
    }

    public void ShowBanner(string adUnitId)
    {
        // Revenue is reported only on the change from hidden to visible. Repeated shows add
        // nothing, while hiding and showing again pays once more.
        if (!banners.TryGetValue(adUnitId, out var b) || b.Visible) return;
        b.Visible = true;
        BannerRevenuePaid?.Invoke(adUnitId, new AdInfo(adUnitId, "BANNER", NetworkName, "default", 0.0005));
    }

    public void HideBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var b)) b.Visible = false;
    }

    public void DestroyBanner(string adUnitId) => banners.Remove(adUnitId);

    /// <summary>Screen rectangle of a visible banner (tests and the dump).</summary>
    public (Vector2 Position, Vector2 Size)? BannerRect(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId, out var b) || !b.Visible) return null;
        var size = new Vector2(b.WidthDp * ScreenDensity, 50f * ScreenDensity);
        // At density 1 on a 1280 x 720 screen, a 320-wide BottomCenter banner gets x = (1280 -
        // 320) / 2 = 480 and y = 720 - 50 = 670. At density 2 it measures 640 x 100 and sits at
        // 320, 620.
        float x = b.Position switch
        {
            AdViewPosition.TopLeft or AdViewPosition.CenterLeft or AdViewPosition.BottomLeft => 0f,
            AdViewPosition.TopRight or AdViewPosition.CenterRight or AdViewPosition.BottomRight => screenW - size.X,
            _ => (screenW - size.X) / 2f,
        };
        float y = b.Position switch
        {
            AdViewPosition.TopLeft or AdViewPosition.TopCenter or AdViewPosition.TopRight => 0f,
            AdViewPosition.BottomLeft or AdViewPosition.BottomCenter or AdViewPosition.BottomRight => screenH - size.Y,
            _ => (screenH - size.Y) / 2f,
        };
        return (new Vector2(x, y), size);
    }

    // ---------------- full-screen ads ----------------

    public bool IsInterstitialReady(string adUnitId) => readyInterstitials.Contains(adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => readyRewarded.Contains(adUnitId);

    public void LoadInterstitial(string adUnitId) => QueueLoad(adUnitId, false);

    public void LoadRewardedAd(string adUnitId) => QueueLoad(adUnitId, true);

    private void QueueLoad(string unit, bool rewarded)
    {
        Attach();
        // A second request for a unit already loading is ignored and does not restart its wait.
        // The same unit may still load once as an interstitial and once as a rewarded ad.
        if (!loads.Exists(l => l.Unit == unit && l.Rewarded == rewarded)) loads.Add((unit, rewarded, LoadSeconds));
    }

    public void ShowInterstitial(string adUnitId) => Show(adUnitId, false);

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, true);

    private void Show(string unit, bool rewarded)
    {
        Attach();
        var ready = rewarded ? readyRewarded : readyInterstitials;
        // The order of the tests matters: while another ad shows, Remove is not reached, so the
        // refused unit stays ready for a later try. Otherwise Remove both checks readiness and
        // uses it up, and the unit needs a new load before its next show.
        if (showing is not null || !ready.Remove(unit))
        {
            var code = showing is not null ? AdErrorCode.FullscreenAdAlreadyShowing : AdErrorCode.FullscreenAdNotReady;
            var error = new AdErrorInfo(code, code.ToString());
            if (rewarded) RewardedAdDisplayFailed?.Invoke(unit, error, Info(unit, true));
            else InterstitialDisplayFailed?.Invoke(unit, error, Info(unit, false));
            return;
        }
        // Only the state is set here. The displayed and revenue callbacks come from the next
        // Advance, after this call has returned.
        showing = new Showing(unit, rewarded);
    }

    private static AdInfo Info(string unit, bool rewarded, double revenue = 0)
        => new(unit, rewarded ? "REWARDED" : "INTER", NetworkName, "default", revenue);

    /// <summary>The overlay's button in screen pixels (top-left origin): close, or a rewarded ad's early close.</summary>
    public (Vector2 Position, Vector2 Size) CloseButtonRect => (new Vector2(screenW - 220f, 24f), new Vector2(196f, 56f));

    public void Close()
    {
        if (showing is not { } s) return;
        // Cleared before the hidden callback, so a handler can show another ready ad at once
        // instead of being told that one is already showing.
        showing = null;
        var info = Info(s.Unit, s.Rewarded);
        if (s.Rewarded) RewardedAdHidden?.Invoke(s.Unit, info);
        else InterstitialHidden?.Invoke(s.Unit, info);
    }

    // ---------------- engine hooks ----------------

    /// <summary>The overlay's button: close when offered, and a rewarded ad's early close (no reward) before that.</summary>
    internal void OnButton()
    {
        // A rewarded ad can be closed at any time: at 3 s it goes without a reward, because
        // Advance grants that only at 5 s. An interstitial ignores the button until close is
        // offered.
        if (showing is { } s && (CloseOffered || s.Rewarded)) Close();
    }

    void IEngineSystem.OnAfterRoutines(float dt, float unscaledDt)
    {
        screenW = Math.Max(1, Screen.width);
        screenH = Math.Max(1, Screen.height);
        // Runs before the showing state is read below, so an ad opened or closed by a callback
        // affects input and cursor in this same frame. Unscaled time keeps ads moving while game
        // time is paused.
        Advance(unscaledDt);
        // A full-screen ad takes all input: the game sees none while it shows, the overlay's buttons still do.
        bool shown = showing is not null;
        var rt = EngineRuntime.Current;
        rt.Input.GameInputBlocked = shown;
        // The overlay needs the pointer for its button: held free while it shows, the game's cursor back after it.
        if (shown != overlayHoldsCursor)
        {
            // The cursor is touched only when the overlay appears or goes, unlike the input block,
            // which is written each frame.
            overlayHoldsCursor = shown;
            rt.Devices.CursorHeldFree = shown;
        }
        // The view can be gone here even though the hook is running, for instance when a callback
        // raised by Advance disposed this object.
        if (view is null) return;
        shownBanners.Clear();
        // BannerRect returns null only for unknown or hidden units, so its value can be taken for
        // the visible ones listed here.
        foreach (var (unit, b) in banners)
            if (b.Visible) shownBanners.Add((unit, BannerRect(unit)!.Value, b.Position));
        view.Sync(showing is null ? null : (showing.Rewarded, showing.Elapsed), shownBanners);
    }

    // Handed to the view each frame; the view reads it during the call only.
    private readonly List<(string, (Vector2, Vector2), AdViewPosition)> shownBanners = new();

    private void Advance(float unscaledDt)
    {
        if (initializePending)
        {
            // Cleared before the callback, so several Initialize calls before one frame give one
            // report, and a call from inside the handler is reported on the next frame.
            initializePending = false;
            IsInitialized = true;
            SdkInitialized?.Invoke();
        }
        // Walks backwards so that removal does not shift entries still to be visited. A load
        // queued by a callback lands at the end and is first counted down on the next frame.
        for (int i = loads.Count - 1; i >= 0; i--)
        {
            var l = loads[i];
            l.Left -= unscaledDt;
            if (l.Left > 0f)
            {
                // The entry is a tuple, copied when read, so the reduced time has to be stored
                // back. With frames of 0.2 s, a load goes 0.5, 0.3, 0.1 and finishes on the third.
                loads[i] = l;
                continue;
            }
            // Removed before the callbacks run, so a handler that retries the same unit is not
            // turned away as a duplicate.
            loads.RemoveAt(i);
            FinishLoad(l.Unit, l.Rewarded);
        }
        if (showing is { } s)
        {
            // Stepped every frame an ad shows: its record is made only for the calls that carry it.
            if (!s.Displayed)
            {
                var info = Info(s.Unit, s.Rewarded);
                // Marked before the callbacks, which keeps display and revenue to one report per
                // show. Revenue travels only in the second record; the other callbacks carry 0.
                s.Displayed = true;
                if (s.Rewarded) RewardedAdDisplayed?.Invoke(s.Unit, info);
                else InterstitialDisplayed?.Invoke(s.Unit, info);
                var paid = Info(s.Unit, s.Rewarded, s.Rewarded ? 0.01 : 0.005);
                if (s.Rewarded) RewardedAdRevenuePaid?.Invoke(s.Unit, paid);
                else InterstitialRevenuePaid?.Invoke(s.Unit, paid);
            }
            s.Elapsed += unscaledDt;
            if (s.Rewarded && !s.Rewarded_ && s.Elapsed >= RewardedCountdown)
            {
                s.Rewarded_ = true;
                RewardedAdReceivedReward?.Invoke(s.Unit, new AdReward("reward", 1), Info(s.Unit, s.Rewarded));
            }
        }
    }

    private void FinishLoad(string unit, bool rewarded)
    {
        // Offline is decided first, without a random draw. With a fill rate of 0.25, a draw of 0.2
        // fills the request and 0.25 gives NoFill.
        AdErrorCode? failure = Offline ? AdErrorCode.NoNetwork : GameRandom.value < FillRate ? null : AdErrorCode.NoFill;
        if (failure is { } code)
        {
            var error = new AdErrorInfo(code, code.ToString());
            if (rewarded) RewardedAdLoadFailed?.Invoke(unit, error);
            else InterstitialLoadFailed?.Invoke(unit, error);
            return;
        }
        if (rewarded)
        {
            // Added before the loaded callback, so a handler may check readiness or show the ad
            // straight away.
            readyRewarded.Add(unit);
            RewardedAdLoaded?.Invoke(unit, Info(unit, true));
        }
        else
        {
            readyInterstitials.Add(unit);
            InterstitialLoaded?.Invoke(unit, Info(unit, false));
        }
    }

    /// <summary>
    /// Stops the frame hook, and with it load timers and ad progress. A second call does nothing,
    /// because the runtime is already null; a later call that runs Attach registers the object
    /// again.
    /// </summary>
    public void Dispose()
    {
        runtime?.RemoveSystem(this);
        runtime = null;
        view = null;
    }
}
