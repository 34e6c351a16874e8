using Vorbix.App.Tests;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>Rendered reward pictures sit on their cards with no square of another colour, and show what they name.</summary>
[Collection("GameStatics")]
public sealed class RewardPictureTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>A colour drawn over another at its alpha.</summary>
    private static Color Over(Color top, Color under)
        => new(top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1);

    /// <summary>
    /// What the card looks like where nothing is drawn on it: its colour in its button's present state, over the first
    /// opaque surface under it. (Covers drawn over the whole card lie over the picture alike.)
    /// </summary>
    private static Color CardColour(Transform card)
    {
        var button = card.GetComponent<Button>()!;
        var tint = button.interactable ? button.colors.normalColor : button.colors.disabledColor;
        var colour = card.GetComponent<Image>()!.color * tint;
        for (var t = card.parent; t != null; t = t.parent)
            if (t.GetComponent<Image>() is { } under && under.color.a >= 0.99f)
                return Over(colour, under.color);
        return colour;
    }

    [Theory]
    [InlineData(nameof(CalendarRewardManager), "CR_")]
    [InlineData(nameof(FirstSessionRewardManager), "FSR_")]
    public void A_rendered_box_reward_lies_on_its_cards_own_colour(string calendar, string prefix)
    {
        // a player the calendar has reached, so its stages are laid out
        PlayerPrefs.SetInt(prefix + "Unlocked", 1);
        w.StartMenu();
        RewardCalendarBase manager = calendar == nameof(CalendarRewardManager)
            ? EngineObject.FindObjectOfType<CalendarRewardManager>()!
            : EngineObject.FindObjectOfType<FirstSessionRewardManager>()!;
        manager.menu_canvas!.SetActive(true);
        w.H.StepFrames(2);

        var boxes = manager.menu_canvas.GetComponentsInChildren<RewardStageButton>(true)
            .Where(b => b.rewardIcon?.sprite?.key.StartsWith("Boxes/", StringComparison.Ordinal) == true).ToList();
        Assert.NotEmpty(boxes);
        foreach (var stage in boxes)
        {
            string key = stage.rewardIcon!.sprite!.key;
            var png = Png.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", key + ".png")));
            var card = CardColour(stage.transform);
            (int x, int y)[] edge = [(1, 1), (png.Width / 2, 1), (png.Width - 2, 1), (1, png.Height / 2), (png.Width - 2, png.Height - 2)];
            foreach (var (x, y) in edge)
            {
                var (r, g, b) = png[x, y];
                float gap = Math.Max(Math.Abs(r / 255f - card.r), Math.Max(Math.Abs(g / 255f - card.g), Math.Abs(b / 255f - card.b)));
                Assert.True(gap <= 3 / 255f, $"{key} at ({x}, {y}) is ({r}, {g}, {b}) on a card of {card}");
            }
        }
    }

    [Fact]
    public void A_match_notices_picture_has_no_backing_square_of_its_own()
    {
        ControllerCanvas? cc = null;
        w.H.Load("Match", () =>
        {
            GameLocalization.EnsureLoaded();
            cc = MatchInterfaceBuilder.Build();
        });
        w.H.StepFrames(1);
        var notice = cc!.notice!;
        var frame = notice.noticeBorder_Image!.color;
        var panel = notice.GetComponent<Image>()!.color;
        Assert.True(frame.a == 0 || frame == panel, $"the notice's picture frame is {frame} on a notice of {panel}");
    }

    [Theory]
    [InlineData("fists", false)]
    [InlineData("AK47", true)]
    [InlineData("Glock", true)]
    public void A_weapons_picture_shows_the_gun_and_the_fists_bare_hands(string weapon, bool gun)
    {
        w.H.Load(RenderCacheStudio.SceneName, RenderCacheStudio.Build);
        var studio = EngineObject.FindObjectOfType<RenderCacheStudio>()!;
        var job = studio.jobs.Single(j => j.path == RenderCacheManager.ResourcePath("weapones", weapon));

        job.setup();

        Assert.Equal(gun, studio.gun!.activeSelf);
        Assert.True(studio.model!.gameObject.activeSelf);
    }
}
