/*
 * Covers the bar above a bot's head and the damage numbers that rise from it. The first tests move
 * the camera or call the bar directly and read its scale, icon, colours and texts. The others take
 * a victim and a shooter from BotUnderFire, deal damage with RecieveDamage and step time to watch
 * the numbers. A number object outlives its show: it is hidden, goes back to the bar's text pool
 * and serves a later hit, so tests compare the objects found by Numbers with those waiting in the
 * pool.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Bots;

/// <summary>The overhead bar's size, level icon and colours, and the damage numbers of a hit bot.</summary>
[Collection("GameStatics")]
public sealed class CharacterBarTests : IDisposable
{
    private readonly BotWorld w = BotWorld.Field();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The factor is distance / 10 held between 1 and 3: 5 units give 1, 20 give 2, and 60 would
    /// give 6 but stop at 3.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(20f, 2f)]
    [InlineData(60f, 3f)]
    public void The_bar_grows_with_distance_between_10_and_30_units(float distance, float factor)
    {
        var bot = w.Bot("Bot", 1, new Vector3(0, 0, 0));
        var bar = bot.characterBar!;
        w.h.StepFrames(1);
        var initial = bar.initialScale;
        // The camera sits straight behind the bar on the z axis, so the distance is exact and the
        // bar should face +Z.
        w.camera.position = bar.transform.position + new Vector3(0, 0, -distance);
        w.h.StepFrames(3);
        Assert.Equal(initial.X * factor, bar.transform.localScale.X, 4);
        Assert.True(Vector3.Dot(bar.transform.forward, Vector3.UnitZ) > 0.999f, "the bar looks away from the camera along the view line");
    }

    /// <summary>
    /// The index is level / 10 held to the list: 37 gives 3, 250 would give 25 but stops at 9, -5
    /// gives 0, and 99 with a single icon gives 0.
    /// </summary>
    [Theory]
    [InlineData(37, 10, 3)]
    [InlineData(250, 10, 9)]
    [InlineData(0, 10, 0)]
    [InlineData(-5, 10, 0)]
    [InlineData(99, 1, 0)]
    public void The_level_icon_is_one_per_ten_levels_held_to_the_list(int level, int icons, int expected)
    {
        var bar = w.Bot("Bot", 1, Vector3.Zero).characterBar!;
        bar.levelIcons = Enumerable.Range(0, icons).Select(i => new Sprite("level" + i)).ToArray();
        bar.InitialPlayerLevel(level);
        Assert.Equal("level" + expected, bar.level_Image!.sprite!.key);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.level_Text!.text);
    }

    [Fact]
    public void Without_icons_the_level_icon_stays_as_it_was()
    {
        var bar = w.Bot("Bot", 1, Vector3.Zero).characterBar!;
        // An empty list has no valid index, so the sprite must be left alone while the level text
        // still changes.
        bar.levelIcons = [];
        var before = new Sprite("kept");
        bar.level_Image!.sprite = before;
        bar.InitialPlayerLevel(42);
        Assert.Same(before, bar.level_Image.sprite);
        Assert.Equal("42", bar.level_Text!.text);
    }

    [Theory]
    [InlineData(CharacterBar.CharacterBarColor.blue, 0)]
    [InlineData(CharacterBar.CharacterBarColor.red, 1)]
    [InlineData(CharacterBar.CharacterBarColor.transparentBlue, 2)]
    [InlineData(CharacterBar.CharacterBarColor.transparentRed, 3)]
    [InlineData(CharacterBar.CharacterBarColor.white, 4)]
    public void Bar_colours_paint_the_fill_and_the_name(CharacterBar.CharacterBarColor kind, int which)
    {
        var bar = w.Bot("Bot", 1, Vector3.Zero).characterBar!;
        // Attribute arguments must be constants, so the cases carry an index into this table
        // rather than a colour.
        var expected = new[] { bar.teammateColor, bar.enemieColor, bar.colors[0], bar.colors[1], Color.white }[which];
        bar.SetBarColor(kind);
        Assert.Equal(expected, bar.fillHealthSlider!.color);
        Assert.Equal(expected, bar.nameText!.color);
    }

    [Fact]
    public void An_empty_nickname_shows_a_bar_without_a_name()
    {
        var bot = w.Bot("", 1, Vector3.Zero);
        // Only the name label is hidden; the bar and its slider still work.
        Assert.False(bot.characterBar!.nameText!.gameObject.activeSelf);
        Assert.True(bot.characterBar.gameObject.activeSelf);
        Assert.Equal(bot.health, bot.characterBar.healthSlider!.maxValue);
    }

    // A bot of one team and a shooter of the other 5 m away, placed and through their first frame.
    private (Enemy bot, Enemy shooter) BotUnderFire(int? health = null)
    {
        var bot = w.Bot("Bot", 1, Vector3.Zero);
        var shooter = w.Bot("Shooter", 0, new Vector3(5, 0, 0));
        // Without a value the bot keeps its own health. Tests that need an exact remainder or a
        // certain kill pass one.
        if (health is { } hp) bot.health = hp;
        w.h.StepFrames(1);
        return (bot, shooter);
    }

    /// <summary>
    /// Hidden objects are included, so the count is of numbers made, not of numbers on show. Tests
    /// check activeSelf to tell them apart.
    /// </summary>
    private static List<DamageText> Numbers(Enemy bot)
        => bot.characterBar!.textPool!.spawnParent!.GetComponentsInChildren<DamageText>(true).ToList();

    [Fact]
    public void A_hit_shows_its_damage_and_lowers_the_slider_and_a_killing_hit_shows_no_number()
    {
        // The first hit leaves 300 - 100 = 200, so the later hit of 300 is certain to kill.
        var (bot, shooter) = BotUnderFire(300);
        bot.RecieveDamage(shooter, Vector3.Zero, 100, "gunshot", "");
        var shown = Assert.Single(Numbers(bot));
        Assert.Equal("100", shown.textMesh!.text);
        Assert.Equal(200f, bot.characterBar!.healthSlider!.value);
        // Longer than a whole show, so the first number is gone before the killing hit and any
        // active number after it would be that hit's own.
        w.h.Step(1.1f);
        Assert.False(shown.gameObject.activeSelf);

        bot.RecieveDamage(shooter, Vector3.Zero, 300, "gunshot", "");
        Assert.True(bot.isKill);
        Assert.All(Numbers(bot), n => Assert.False(n.gameObject.activeSelf));
        Assert.False(bot.characterBar.gameObject.activeSelf);
        Assert.False(bot.agent!.enabled);
        Assert.Equal((bot, (Character?)shooter), Assert.Single(w.manager.deaths));
    }

    [Fact]
    public void With_damage_numbers_switched_off_only_the_slider_moves()
    {
        // A value of 1 turns the numbers off. It is stored before the bots are made, so it already
        // holds when they are set up.
        w.h.Prefs.SetInt("damageVisualization", 1);
        var (bot, shooter) = BotUnderFire();
        bot.RecieveDamage(shooter, Vector3.Zero, 100, "gunshot", "");
        Assert.Empty(Numbers(bot));
        Assert.Equal(bot.health, bot.characterBar!.healthSlider!.value);
    }

    [Fact]
    public void Ten_hits_in_a_second_make_ten_numbers_and_later_hits_reuse_them()
    {
        var (bot, shooter) = BotUnderFire();
        // At 60 frames per second the tenth hit falls 45 frames, 0.75 s, after the first. No
        // number is back in the pool by then, so each hit needs a new one.
        for (int i = 0; i < 10; i++)
        {
            bot.RecieveDamage(shooter, Vector3.Zero, 10 + i, "gunshot", "");
            w.h.StepFrames(5);
        }
        var made = Numbers(bot);
        Assert.Equal(10, made.Count);
        w.h.Step(1.1f);
        Assert.Equal(10, bot.characterBar!.textPool!.textPool.Count);
        // Four of the ten waiting numbers are taken and none is made, which leaves 6 in the pool.
        for (int i = 0; i < 4; i++) bot.RecieveDamage(shooter, Vector3.Zero, 5, "gunshot", "");
        Assert.Equal(10, Numbers(bot).Count);
        Assert.Equal(6, bot.characterBar.textPool.textPool.Count);
    }

    [Fact]
    public void A_number_pops_rises_one_unit_and_fades_out()
    {
        var (bot, shooter) = BotUnderFire();
        bot.RecieveDamage(shooter, Vector3.Zero, 42, "gunshot", "");
        var n = Assert.Single(Numbers(bot));
        // Offsets and sizes are in the pool's and the template's own units.
        var pool = bot.characterBar!.textPool!;
        // Read before any frame passes, so this is the starting offset: x within 1 unit either
        // way, y within half a unit of -2, z at -2.
        var local = n.transform.localPosition;
        var parent = pool.spawnParent!.localPosition;
        Assert.InRange((local.X - parent.X) / pool.offsetUnit, -1f, 1f);
        Assert.InRange((local.Y - parent.Y) / pool.offsetUnit, -2.5f, -1.5f);
        Assert.Equal(-2f, (local.Z - parent.Z) / pool.offsetUnit, 4);
        float y0 = n.transform.position.Y;
        // The checks follow one show: at 0.2 s the number is larger than its resting 0.004, at 0.5
        // s it rests and is fading, at 0.8 s it is hidden.
        w.h.Step(0.2f);
        Assert.True(n.transform.localScale.X / n.scaleUnit > 0.004f, "pops past its resting size");
        w.h.Step(0.3f);
        Assert.Equal(0.004f, n.transform.localScale.X / n.scaleUnit, 4);
        Assert.InRange(n.textMesh!.color.a, 0.01f, 0.99f);
        w.h.Step(0.3f);
        Assert.False(n.gameObject.activeSelf, "hidden once faded");
        Assert.Equal(0f, n.textMesh.color.a, 3);
        Assert.True(n.transform.position.Y > y0 + 0.8f);
    }

    [Fact]
    public void Numbers_still_showing_when_a_bot_goes_down_go_back_to_its_pool_and_serve_once_it_is_up()
    {
        var (bot, shooter) = BotUnderFire(300);
        bot.RecieveDamage(shooter, Vector3.Zero, 50, "gunshot", "");
        bot.RecieveDamage(shooter, Vector3.Zero, 50, "gunshot", "");
        // Short enough that both numbers are still up when the next hit, 300 against the remaining
        // 200, kills the bot.
        w.h.Step(0.3f);
        bot.RecieveDamage(shooter, Vector3.Zero, 300, "gunshot", "");
        Assert.True(bot.isKill);
        w.h.Step(2f);
        var spawn = new GameObject("Spawn").transform;
        bot.Respawn(spawn);
        w.h.StepFrames(1);

        var pool = bot.characterBar!.textPool!;
        // Exactly two: neither number was lost when the bar went down, and neither was returned
        // twice.
        Assert.Equal(2, pool.textPool.Count);
        bot.RecieveDamage(shooter, Vector3.Zero, 20, "gunshot", "");
        bot.RecieveDamage(shooter, Vector3.Zero, 30, "gunshot", "");
        Assert.Equal(2, Numbers(bot).Count);
        // Sorted by text, because the order of the reused objects in the hierarchy need not match
        // the order of the hits.
        Assert.Equal(["20", "30"], Numbers(bot).Where(n => n.gameObject.activeSelf).Select(n => n.textMesh!.text).Order());
    }

    // The show of a number, frame by frame: its size, its rise since the first frame and its opacity, and whether
    // it is up.
    private List<(float scale, float rise, float alpha, bool up)> Show(Enemy bot, Enemy shooter, int damage)
    {
        bot.RecieveDamage(shooter, Vector3.Zero, damage, "gunshot", "");
        // Single fails if an earlier number is still up, so one show has to end before the next
        // begins.
        var n = Numbers(bot).Single(x => x.gameObject.activeSelf);
        var frames = new List<(float, float, float, bool)>();
        float y1 = 0f;
        // 62 frames are just over one second, enough for the number to finish and return to the
        // pool before the next call.
        for (int i = 0; i < 62; i++)
        {
            w.h.StepFrames(1);
            // The rise is measured from the position after the first step, so entry 0 has a rise
            // of 0.
            if (i == 0) y1 = n.transform.position.Y;
            frames.Add((n.transform.localScale.X / n.scaleUnit, n.transform.position.Y - y1, n.textMesh!.color.a, n.gameObject.activeSelf));
        }
        return frames;
    }

    [Fact]
    public void A_number_shown_again_and_again_plays_its_whole_show_each_time()
    {
        // Enough health for hits of 10, 20 and 30; a killing hit would show no number.
        var (bot, shooter) = BotUnderFire(1000);
        Show(bot, shooter, 10); // a new number is laid out in its first frame: its rise starts from there
        var second = Show(bot, shooter, 20);
        var third = Show(bot, shooter, 30);

        // One object served all three hits, so the comparison below really tests a reused number.
        Assert.Single(Numbers(bot));
        for (int i = 0; i < second.Count; i++)
        {
            var (a, b) = (second[i], third[i]);
            Assert.True(MathF.Abs(a.scale - b.scale) + MathF.Abs(a.rise - b.rise) + MathF.Abs(a.alpha - b.alpha) < 1e-5f && a.up == b.up,
                $"frame {i}: {b}, the show before {a}");
        }
        // Entry i is the state after i + 1 frames: entry 20 is 0.35 s, 40 is about 0.68 s, 45
        // about 0.77 s and 58 about 0.98 s. The number is hidden by entry 45, yet its rise goes on
        // towards one unit until about entry 58.
        Assert.True(second[0].scale < 0.004f, "pops from nothing");
        Assert.True(second.Take(12).Max(f => f.scale) > 0.006f, "past its pop size");
        Assert.Equal(0.004f, second[20].scale, 5);
        Assert.True(second[40].alpha is > 0f and < 0.1f && second[40].up, "fading");
        Assert.Equal((0f, false), (second[45].alpha, second[45].up));
        Assert.InRange(second[58].rise, 0.9f, 1f);
    }
}
