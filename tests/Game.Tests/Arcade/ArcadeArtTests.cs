/*
 * Checks the pictures that GeneratedTextures paints from string keys and the code that animates
 * and scrolls them. Some tests load scenes through ArcadeWorld, MazeWorld, RunnerWorld or
 * JumpWorld and read the sprite keys and positions of live objects; others measure a picture's
 * pixels directly or pass numbers to SpriteFrames.FrameAt and BackdropScroll.Wrap. The last test
 * checks the instruction texts in both languages. Each world is disposed within its test, because
 * the statics beneath it are shared.
 */
using Vorbix.Engine;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The arcade's painted pictures: what the shipped scenes ask for exists, brawlers look apart, frames play.</summary>
[Collection("GameStatics")]
public class ArcadeArtTests
{
    /// <summary>Every painted picture key the scene's sprites and images show, after a few frames of play.</summary>
    private static string[] PaintedKeys(string scene)
    {
        using var w = new ArcadeWorld();
        w.Hub();
        for (int i = 1; i <= 5; i++) w.Prefs.SetInt("infoMiniGame" + i, 1);
        // The menu scene gets no load of its own, because Hub is relied on to have opened it.
        if (scene != "Zelvo_MainMenu") w.H.Load(scene);
        w.H.StepFrames(20);
        // The true argument includes inactive objects, so pictures on hidden panels are checked
        // too. OfType below drops null sprites, and the prefix test drops keys that are not arcade
        // pictures.
        var keys = EngineObject.FindObjectsOfType<SpriteRenderer>(true).Select(r => r.sprite)
            .Concat(EngineObject.FindObjectsOfType<Image>(true).Select(i => i.sprite?.key));
        return keys.OfType<string>().Where(k => k.StartsWith(ArcadeArt.Prefix, StringComparison.Ordinal)).Distinct().ToArray();
    }

    /// <summary>
    /// Rgba holds four bytes per pixel, so alpha sits at indexes 3, 7, 11 and so on. Only alpha
    /// above 200 of 255 counts, which leaves out faint shadows and soft edges.
    /// </summary>
    private static int OpaquePixels(PixelImage p)
    {
        int n = 0;
        for (int i = 3; i < p.Rgba.Length; i += 4) if (p.Rgba[i] > 200) n++;
        return n;
    }

    [Theory]
    [InlineData("FizzelJump")]
    [InlineData("FizzelRun")]
    [InlineData("FizzelMan")]
    [InlineData("ZelvoBird")]
    [InlineData("FizzelPong")]
    [InlineData("Zelvo_MainMenu")]
    public void Every_picture_a_shipped_arcade_scene_shows_is_painted_with_something_to_see(string scene)
    {
        var keys = PaintedKeys(scene);
        Assert.NotEmpty(keys);
        foreach (var key in keys)
        {
            var picture = GeneratedTextures.Get(key);
            Assert.True(picture != null, key + " paints nothing");
            // More than a twentieth of the area must be opaque. A 64 by 64 picture has 4096 pixels
            // and 4096 / 20 is 204 in integer division, so it needs at least 205.
            Assert.True(OpaquePixels(picture!) > picture!.Width * picture.Height / 20, key + " is almost empty");
        }
    }

    [Fact]
    public void Every_brawler_has_a_picture_of_its_own_and_a_blink_frame_unlike_it()
    {
        var brawlers = BrawlersListSO.CreateDefault().AllBrawlers().ToList();
        var seen = new Dictionary<string, string>();
        foreach (var b in brawlers)
        {
            Assert.NotNull(b.sprite);
            var open = GeneratedTextures.Get(b.sprite!)!;
            // The hash of the pixels serves as dictionary key, so each brawler is compared with
            // all earlier ones in one lookup, and the stored name tells which twin it matched.
            string look = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(open.Rgba));
            Assert.False(seen.TryGetValue(look, out var twin), $"{b.nameID} looks exactly like {twin}");
            seen[look] = b.nameID;
            var frames = ArcadeArt.FramesOf(b.sprite)!;
            // Frame 0 must be the brawler's own sprite, and frame 1 must differ from it in at
            // least one byte.
            Assert.Equal(b.sprite, frames[0]);
            Assert.NotEqual(open.Rgba, GeneratedTextures.Get(frames[1])!.Rgba);
        }
    }

    [Fact]
    public void A_frightened_ghost_is_drawn_in_a_colour_far_from_the_walls()
    {
        using var maze = new MazeWorld();
        maze.Load();
        var fright = maze.Ghost("Blinky").frightened!.blue!;
        var body = GeneratedTextures.Get(fright.sprite!)!;
        // The picture's pixel is multiplied by the renderer's tint, because the player sees the
        // product; the wall below is treated the same way.
        var ghost = body.At(body.Width / 4, body.Height / 2) * fright.color;
        var wallRenderer = EngineObject.FindObjectsOfType<SpriteRenderer>().First(r => r.gameObject.name.StartsWith("Wall_", StringComparison.Ordinal));
        var wallPicture = GeneratedTextures.Get(wallRenderer.sprite!)!;
        var wall = wallPicture.At(wallPicture.Width / 2, wallPicture.Height / 2) * wallRenderer.color;
        // Straight-line distance over red, green and blue, leaving out alpha. Two channels that
        // each differ by 0.25 give about 0.354, which just passes the 0.35 limit.
        float distance = MathF.Sqrt((ghost.r - wall.r) * (ghost.r - wall.r) + (ghost.g - wall.g) * (ghost.g - wall.g) + (ghost.b - wall.b) * (ghost.b - wall.b));
        Assert.True(distance > 0.35f, $"ghost {ghost} against wall {wall}");
    }

    [Theory]
    [InlineData("hills/far")]
    [InlineData("hills/near")]
    [InlineData("clouds")]
    [InlineData("grass/1")]
    [InlineData("grass/18")]
    [InlineData("dirt/5")]
    public void A_tiled_backdrop_picture_joins_its_neighbour_without_a_step(string name)
    {
        var p = GeneratedTextures.Get(ArcadeArt.Key(name))!;
        // where the left edge is covered, the right edge is too (within a pixel's blend)
        var mismatched = Enumerable.Range(0, p.Height).Where(y => MathF.Abs(p.At(0, y).a - p.At(p.Width - 1, y).a) > 0.35f).ToArray();
        // Only alpha is compared, row by row, and a single differing row is tolerated.
        Assert.True(mismatched.Length <= 1, $"{name}: rows {string.Join(",", mismatched)} differ at the two edges");
    }

    /// <summary>
    /// Without a hold the frame is floor(t × fps) modulo count: 0.7 × 6 = 4.2 gives 4, which wraps
    /// to 0, and -0.1 × 6 = -0.6 floors to -1, which wraps to 3. With a hold of 2 s, two frames at
    /// 8 fps make a cycle of 2 + 1/8 = 2.125 s. So 4.18 falls at 2.055 within its cycle and shows
    /// frame 1, and -0.1 falls at 2.025 and does too.
    /// </summary>
    [Theory]
    // looping evenly at 6 frames a second
    [InlineData(0f, 4, 6f, 0f, 0)]
    [InlineData(0.2f, 4, 6f, 0f, 1)]
    [InlineData(0.7f, 4, 6f, 0f, 0)]
    // the first frame held 2 s, then the others once each (a blink)
    [InlineData(1.9f, 2, 8f, 2f, 0)]
    [InlineData(2.05f, 2, 8f, 2f, 1)]
    [InlineData(2.2f, 2, 8f, 2f, 0)]
    [InlineData(4.18f, 2, 8f, 2f, 1)]
    // a phase before zero
    [InlineData(-0.1f, 4, 6f, 0f, 3)]
    [InlineData(-0.1f, 2, 8f, 2f, 1)]
    // a still picture
    [InlineData(3f, 1, 6f, 0f, 0)]
    public void Frames_loop_or_hold_the_first_one(float t, int count, float fps, float hold, int expected)
        => Assert.Equal(expected, SpriteFrames.FrameAt(t, count, fps, hold));

    [Fact]
    public void A_coin_on_the_runners_ground_turns_through_its_frames_and_stands_still_in_a_pause()
    {
        using var run = new RunnerWorld();
        var coin = EngineObject.FindObjectsOfType<SpriteRenderer>().First(r => r.sprite != null && r.sprite!.StartsWith(ArcadeArt.Key("coin"), StringComparison.Ordinal));
        var shown = new HashSet<string>();
        // Distinct keys are collected over 40 frames; their number must equal the frame count, so
        // no frame of the turn is skipped for good.
        for (int i = 0; i < 40; i++)
        {
            run.W.H.StepFrames(1);
            shown.Add(coin.sprite!);
        }
        Assert.Equal(ArcadeArt.FramesOf(coin.sprite)!.Length, shown.Count);

        // Scaled time stands still from here on, so 30 further frames must leave the sprite
        // unchanged.
        Time.timeScale = 0f;
        string still = coin.sprite!;
        run.W.H.StepFrames(30);
        Assert.Equal(still, coin.sprite);
    }

    /// <summary>
    /// The result stays at or above zero and below the length: -1 in a tile of 4 becomes 3, and 8
    /// becomes 0, not 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 0f)]
    [InlineData(5f, 4f, 1f)]
    [InlineData(-1f, 4f, 3f)]
    [InlineData(8f, 4f, 0f)]
    public void A_backdrop_wraps_within_one_tile(float along, float length, float expected)
        => Assert.Equal(expected, BackdropScroll.Wrap(along, length), 4);

    [Fact]
    public void The_jump_games_clouds_sink_at_a_third_of_the_climb()
    {
        using var jump = new JumpWorld();
        var clouds = EngineObject.FindObjectsOfType<BackdropScroll>().Single(b => b.gameObject.name == "Clouds");
        var cam = jump.Follow.transform;
        float camBefore = cam.position.Y, tileBefore = clouds.tiles[1].localPosition.Y;
        // Moves the view by hand. The climb is measured again after the frame, because the game's
        // own code may move the camera during it.
        cam.position += new System.Numerics.Vector3(0, 1.7f, 0);
        jump.W.H.StepFrames(1);
        float climbed = cam.position.Y - camBefore;
        Assert.True(climbed > 1f, "the view did not climb");
        // the tiles ride with the view; inside it they sink by 0.3 of the climb (within one tile's wrap)
        float sunk = BackdropScroll.Wrap(tileBefore - clouds.tiles[1].localPosition.Y, clouds.tileLength);
        // Both sides are wrapped by the same tile length, so a tile that jumped back by one length
        // during the frame still compares equal. The factor is 0.3: a climb of 1.7 sinks the
        // clouds by 0.51.
        Assert.Equal(BackdropScroll.Wrap(0.3f * climbed, clouds.tileLength), sunk, 3);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void The_games_first_run_texts_name_the_desktop_keys_and_never_the_phone(string lang)
    {
        using var w = new ArcadeWorld();
        GameLocalization.EnsureLoaded();
        var service = LocalizationSettings.Service;
        (string game, string[] keys)[] expected =
        [
            ("FizzelJump", ["A", "D"]), ("FizzelRun", [lang == "ru" ? "пробел" : "Space"]), ("FizzelMan", ["WASD"]),
            ("ZelvoBird", [lang == "ru" ? "пробел" : "space"]), ("FizzelPong", ["W", "S"]),
        ];
        foreach (var (game, keys) in expected)
        {
            Assert.True(service.TryGet(ArcadeText.Table, "info_" + game, lang, out var text), game);
            // Key names are matched with case, hence "Space" for one game and "space" for another.
            // The banned word below ignores case, and as a substring it also catches Russian
            // endings such as "телефона".
            foreach (var k in keys) Assert.Contains(k, text);
            Assert.DoesNotContain(lang == "ru" ? "телефон" : "phone", text, StringComparison.OrdinalIgnoreCase);
        }
    }
}
