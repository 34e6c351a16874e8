using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Services.Ads;

/// <summary>
/// What the desktop ad SDK shows, built with the engine's UI on a canvas in pixels above every game canvas: the
/// full-screen ad (a panel that takes every pointer, a title, a countdown and one button) and banner strips.
/// </summary>
internal sealed class AdOverlayView(DesktopAdMediationSdk sdk)
{
    public const int SortingOrder = 30_000;

    private GameObject? root;
    private GameObject? adPanel;
    private Text? title;
    private Text? subtitle;
    private Button? button;
    private Text? buttonText;
    private readonly Dictionary<string, (RectTransform Strip, Text Label)> strips = new();

    private RectTransform Root()
    {
        if (root == null)
        {
            var rt = Ui.Node(null, "[Ads Overlay]");
            rt.gameObject.AddComponent<Canvas>().sortingOrder = SortingOrder;
            EngineObject.DontDestroyOnLoad(rt.gameObject);
            root = rt.gameObject;
            adPanel = null;
            strips.Clear();
        }
        return (RectTransform)root!.transform;
    }

    public void Sync((bool Rewarded, float Elapsed)? ad, IReadOnlyList<(string Unit, (Vector2 Position, Vector2 Size) Rect, AdViewPosition Where)> banners)
    {
        if (ad is null && banners.Count == 0 && root == null) return;
        var parent = Root();
        SyncBanners(parent, banners);
        if (ad is not { } a)
        {
            if (adPanel != null) adPanel.SetActive(false);
            return;
        }
        if (adPanel == null) BuildAd(parent);
        adPanel!.SetActive(true);
        adPanel.transform.SetAsLastSibling();
        // The stand-in ad network's own words, in the player's language when the "Ads" table has them.
        Show(title!, ref titleShown, a.Rewarded ? Say("ad_rewarded", "Rewarded ad") : Say("ad_plain", "Advertisement"));
        Show(subtitle!, ref subtitleShown, !a.Rewarded ? Say("ad_thanks", "Thanks for playing")
            : a.Elapsed < DesktopAdMediationSdk.RewardedCountdown
                ? Countdown((int)Math.Ceiling(DesktopAdMediationSdk.RewardedCountdown - a.Elapsed))
                : Say("ad_reward_granted", "Reward granted"));
        bool offered = sdk.CloseOffered;
        button!.gameObject.SetActive(offered || a.Rewarded);
        Show(buttonText!, ref buttonShown, offered ? Say("ad_close", "Close  X") : Say("ad_skip", "Skip (no reward)"));
        ((Image)button.targetGraphic!).color = offered ? new Color(0.95f, 0.95f, 0.95f, 1f) : new Color(0.3f, 0.3f, 0.35f, 1f);
        buttonText!.color = offered ? new Color(0.1f, 0.1f, 0.1f, 1f) : new Color(0.85f, 0.85f, 0.85f, 1f);
    }

    // The ad is synced every frame it shows: its texts are set, and the countdown formatted, only when they change
    // (a text set again is measured and laid out again).
    private string? titleShown, subtitleShown, buttonShown, countdownText;
    private int countdownSeconds = -1;
    private string? countdownFormat;

    private static void Show(Text text, ref string? shown, string value)
    {
        if (shown == value) return;
        shown = value;
        text.SetRuns(new TextRun(value));
    }

    private string Countdown(int seconds)
    {
        var format = Say("ad_reward_in", "Reward in {0} s");
        if (seconds != countdownSeconds || !ReferenceEquals(format, countdownFormat) || countdownText is null)
        {
            countdownSeconds = seconds;
            countdownFormat = format;
            countdownText = string.Format(CultureInfo.InvariantCulture, format, seconds);
        }
        return countdownText;
    }

    public const string Table = "Ads";

    private static string Say(string key, string fallback)
        => EngineRuntime.Current.Localization.TryGet(Table, key, null, out var text) ? text : fallback;

    private void BuildAd(RectTransform parent)
    {
        // The ad takes the whole screen at once: nothing of the game may show while it fades in.
        var panel = Ui.Panel(parent, new Color(0.08f, 0.1f, 0.16f, 1f), "Ad", tween: false);
        panel.raycastTarget = true; // nothing under the ad gets the pointer
        adPanel = panel.gameObject;
        titleShown = subtitleShown = buttonShown = null;
        title = Ui.Label(panel.transform, "", 64, TextAnchor.MiddleCenter, "Title");
        title.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 90));
        subtitle = Ui.Label(panel.transform, "", 32, TextAnchor.MiddleCenter, "Countdown");
        subtitle.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(900, 50));
        var (_, size) = sdk.CloseButtonRect;
        button = Ui.Button(panel.transform, "", sdk.OnButton, "Close");
        ((RectTransform)button.transform).Anchor(new Vector2(1, 1), new Vector2(-24, -24), size);
        buttonText = button.GetComponentInChildren<Text>();
    }

    private void SyncBanners(RectTransform parent, IReadOnlyList<(string Unit, (Vector2 Position, Vector2 Size) Rect, AdViewPosition Where)> banners)
    {
        // Looked through without a copy: the strips are copied only in the frame one of them goes.
        bool anyGone = false;
        foreach (var unit in strips.Keys) anyGone |= !Shows(banners, unit);
        if (anyGone)
            foreach (var unit in strips.Keys.ToArray())
            {
                if (Shows(banners, unit)) continue;
                if (strips[unit].Strip != null) EngineObject.Destroy(strips[unit].Strip.gameObject);
                strips.Remove(unit);
            }
        foreach (var (unit, rect, _) in banners)
        {
            if (!strips.TryGetValue(unit, out var s) || s.Strip == null)
            {
                s = BuildBanner(parent, unit, rect.Size);
                strips[unit] = s;
                // Set once: setting it again each frame would have the label measure its text anew.
                s.Label.SetRuns(new TextRun(HouseAdText));
            }
            // Screen pixels from the top-left, placed from the canvas's top-left corner.
            s.Strip.Anchor(new Vector2(0, 1), new Vector2(rect.Position.X, -rect.Position.Y), rect.Size);
        }
        // The badge and the call to action follow the language, which may change while a banner shows: looked up
        // again only when it did.
        var code = EngineRuntime.Current.Localization.SelectedLocale?.Identifier.Code;
        if (code == bannerLanguage) return;
        bannerLanguage = code;
        foreach (var s in strips.Values)
        {
            SetBadge(s.Strip, Say("ad_badge", "AD"));
            SetText(s.Strip.Find("Play/Text"), Say("ad_play", "PLAY"));
        }
    }

    private string? bannerLanguage;

    private static bool Shows(IReadOnlyList<(string Unit, (Vector2 Position, Vector2 Size) Rect, AdViewPosition Where)> banners, string unit)
    {
        for (int i = 0; i < banners.Count; i++)
            if (banners[i].Unit == unit) return true;
        return false;
    }

    private static void SetText(Transform? t, string text)
    {
        if (t != null && t.GetComponent<Text>() is { } label) label.text = text;
    }

    /// <summary>The badge as wide as its word ("РЕКЛАМА" is longer than "AD"), the ad's name starting after it.</summary>
    private static void SetBadge(Transform strip, string text)
    {
        if (strip.Find("AdBadge") is not RectTransform badge || badge.Find("Text")?.GetComponent<Text>() is not { } word) return;
        word.text = text;
        float width = MathF.Max(34, word.preferredWidth + 12);
        badge.sizeDelta = new Vector2(width, badge.sizeDelta.Y);
        if (strip.Find("Label") is RectTransform label) label.offsetMin = new Vector2(width + 20, label.offsetMin.Y);
    }

    /// <summary>The stand-in network fills every banner with a house ad for the game itself.</summary>
    public const string HouseAdText = "Vorbix Party";

    // A rounded strip: an "AD" badge at the left, the house ad's name, a call to action at the right.
    private static (RectTransform Strip, Text Label) BuildBanner(RectTransform parent, string unit, Vector2 size)
    {
        var img = Ui.Image(parent, null, size, Color.FromBytes(255, 248, 232), "Banner " + unit);
        Ui.Round(img, UiTheme.SmallCornerRadius, shadow: true);
        var badge = Ui.Image(img.transform, null, new Vector2(34, 22), Color.FromBytes(255, 196, 40), "AdBadge");
        Ui.Round(badge, 5).rectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(10, 0));
        var badgeText = Ui.Label(badge.transform, "", 14, TextAnchor.MiddleCenter, "Text");
        badgeText.color = Color.FromBytes(60, 40, 10);
        badgeText.rectTransform.Stretch();
        var label = Ui.Label(img.transform, "", 20, TextAnchor.MiddleLeft, "Label");
        label.color = Color.FromBytes(40, 44, 70);
        label.rectTransform.Stretch();
        label.rectTransform.offsetMin = new Vector2(54, 0);
        label.rectTransform.offsetMax = new Vector2(-92, 0);
        var cta = Ui.Image(img.transform, null, new Vector2(76, 34), UiTheme.ButtonColor, "Play");
        Ui.Round(cta, UiTheme.SmallCornerRadius).rectTransform.Anchor(new Vector2(1, 0.5f), new Vector2(-8, 0));
        var ctaText = Ui.Label(cta.transform, Say("ad_play", "PLAY"), 16, TextAnchor.MiddleCenter, "Text");
        ctaText.color = Color.white;
        ctaText.rectTransform.Stretch();
        SetBadge(img.rectTransform, Say("ad_badge", "AD"));
        return (img.rectTransform, label);
    }
}
