/*
 * Assembles the jump game's scene from code: camera, interface, backdrop, death zone, figure and
 * platforms. Build runs the sequence, and its order follows the references: the CameraFollow is
 * made first because Figure takes it, and the figure comes before the platforms because
 * PlatformObject takes both. Once those exist, Build fills in the CameraFollow's own links to the
 * player, sounds and menus, then connects the buttons. FigureAnimator supplies the figure's
 * two-state animation. The constants tie the layout together, so view height, platform spacing and
 * start heights need to be changed with each other in mind.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>The arcade's jump game: seven one-way platforms, the player's figure, the death zone under the rising view.</summary>
public static class FizzelJumpBuilder
{
    public const string Name = "FizzelJump";

    /// <summary>Half the view's height: the seven platforms' 31.5 units span a little more than the view.</summary>
    public const float ViewHalfHeight = 12f;
    public const int PlatformCount = 7;
    /// <summary>
    /// 31.5 / 7 = 4.5 units between neighbours. Changing the count alone alters the spacing, not
    /// the total rise: nine platforms would sit 3.5 apart.
    /// </summary>
    public const float PlatformGap = Platform.Rise / PlatformCount;
    public const float FirstPlatformY = -9f;
    public const float ForceJump = 21f;
    public const float PlayerGravityScale = 3f;

    public static readonly Vector2 PlatformSize = new(2.6f, 0.5f);
    public static readonly Vector2 FigureSize = new(1.4f, 1.4f);
    public static readonly Vector2 DeathZoneSize = new(60f, 2f);

    private static readonly Color Sky = Color.FromBytes(24, 30, 56);

    public static void Build()
    {
        var cam = MiniGameSceneParts.OrthographicCamera(ViewHalfHeight, Sky);
        var ui = MiniGameSceneParts.Interface(Name, cam);
        var follow = cam.gameObject.AddComponent<CameraFollow>();

        // The play field's backdrop rides with the camera.
        var field = new GameObject("Field", typeof(SpriteRenderer));
        field.transform.SetParent(cam.transform);
        field.transform.localPosition = new Vector3(0, 0, 10);
        var fieldSprite = field.GetComponent<SpriteRenderer>()!;
        // The width reaches the outer edge of a platform centred at either end of the spread. The
        // height is 2 * 12 + 2 = 26, one spare unit above and below the view.
        fieldSprite.size = new Vector2(2 * Platform.SpreadX + PlatformSize.X, 2 * ViewHalfHeight + 2);
        fieldSprite.sprite = ArcadeArt.Key("sky/day");
        fieldSprite.sortingOrder = -10;
        // clouds drift down at a third of the climb: far away behind the platforms
        float cloudsWidth = fieldSprite.size.X;
        // Each cloud tile is half as high as it is wide. The count is the number of tiles needed
        // to cover the field's height, rounded up, plus two spare for scrolling: a width of 13
        // would give 26 / 6.5 = 4, so 6 tiles. Depth 9 and order -9 put them just in front of the
        // field.
        var clouds = BackdropScroll.Build("Clouds", cam.transform, new Vector3(0, 0, 9), ArcadeArt.Key("clouds"),
            new Vector2(cloudsWidth, cloudsWidth / 2), (int)MathF.Ceiling(fieldSprite.size.Y / (cloudsWidth / 2)) + 2, vertical: true, order: -9);
        clouds.follow = cam.transform;
        clouds.factor = 0.3f;

        // Below the view, moving with the camera: the player dies in it, platforms that leave it go back up.
        var zone = new GameObject(Doodle.DeathZoneName, typeof(Rigidbody2D), typeof(BoxCollider2D));
        zone.transform.SetParent(cam.transform);
        // -12 - 1 - 1 = -14 for the centre, so the two-unit-high box starts one unit under the
        // view's lower edge and a falling figure is out of sight before touching it.
        zone.transform.localPosition = new Vector3(0, -ViewHalfHeight - 1f - DeathZoneSize.Y / 2, 10);
        var zoneBody = zone.GetComponent<Rigidbody2D>()!;
        // Kinematic, so gravity does not pull the zone away from the camera that carries it.
        zoneBody.bodyType = RigidbodyType2D.Kinematic;
        var zoneBox = zone.GetComponent<BoxCollider2D>()!;
        zoneBox.size = DeathZoneSize;
        // A trigger reports overlaps without pushing back; a solid box would act as a floor.
        zoneBox.isTrigger = true;

        var player = Figure(follow, ui);
        var platforms = new GameObject?[PlatformCount];
        for (int i = 0; i < PlatformCount; i++)
        {
            // The first platform stays centred because the figure starts at x = 0 right above it;
            // a random x could let it drop straight into the death zone.
            float x = i == 0 ? 0f : GameRandom.Range(-Platform.SpreadX, Platform.SpreadX);
            platforms[i] = PlatformObject(i, new Vector2(x, FirstPlatformY + i * PlatformGap), player, follow);
        }
        player.platformArray = platforms;

        var generate = new GameObject("PlatformGenerate").AddComponent<PlatformGenerate>();
        // One gap above the top starting platform: -9 + 7 * 4.5 = 22.5, while the seventh sits at
        // 18.
        generate.position = new Vector3(0, FirstPlatformY + PlatformCount * PlatformGap, 0);
        // The position is read when the delegate runs, not here, so moving the generator moves
        // what it creates. The id is the next after the starting ones, 0 to 6, and the result is
        // not added to platformArray here.
        generate.platform = () => PlatformObject(PlatformCount, new Vector2(generate.position.X, generate.position.Y), player, follow);

        // One audio source shared by the camera script and the player, so a change to its clip or
        // volume affects both.
        var fx = new GameObject("JokeSound").AddComponent<AudioSource>();
        fx.clip = SoundBank.Get("joke");

        follow.brawlersListSO = BrawlersListSO.CreateDefault();
        // Figure received the follow script before the player existed, so the link back can only
        // be made now.
        follow.doodlePos = player.transform;
        follow.player = player.gameObject;
        follow.myFx = fx;
        MiniGameSceneParts.BindFrame(follow, ui);
        follow.pauseMenuLocal = ui.PauseMenu;
        follow.deathMenuLocal = ui.DeathMenu;
        follow.coinsTextLocalDeadMenu = ui.DeathCoinsText;
        follow.scoreTextMenu = ui.ScoreText;
        follow.bestScoreTextMenu = ui.BestScoreText;
        follow.gemsTextMenu = ui.GemsText;
        follow.coinsTextMenu = ui.CoinsText;
        player.myFx = fx;
        player.audioSources = ui.Music;
        SoundWiring.FizzelJump(follow, player);

        ui.PauseButton.onClick.AddListener(follow.PauseGameOn);
        ui.ResumeButton.onClick.AddListener(follow.PauseGameOff);
        ui.PauseRetryButton.onClick.AddListener(follow.RepeatLevel);
        ui.PauseHomeButton.onClick.AddListener(follow.Load);
        ui.DeathRetryButton.onClick.AddListener(follow.RepeatLevel);
        ui.DeathHomeButton.onClick.AddListener(follow.BackToMainMenu);
        ui.InfoCloseButton.onClick.AddListener(player.InfoOff);
        ArcadeArt.PaintAhead();
    }

    private static Doodle Figure(CameraFollow follow, MiniGameUi ui)
    {
        var go = new GameObject("Doodle", typeof(SpriteRenderer), typeof(Rigidbody2D), typeof(BoxCollider2D), typeof(Animator));
        // The figure's lower edge starts at -7.5 - 0.7 = -8.2 and the first platform's top is at
        // -8.75, so it begins clear of the platform and falls onto it.
        go.transform.position = new Vector3(0, FirstPlatformY + 1.5f, 0);
        var sprite = go.GetComponent<SpriteRenderer>()!;
        sprite.size = FigureSize;
        sprite.sortingOrder = 5;
        var body = go.GetComponent<Rigidbody2D>()!;
        body.gravityScale = PlayerGravityScale;
        // Keeps the figure upright when its box hits the edge of a platform.
        body.freezeRotation = true;
        // The box is 1.12 wide against a 1.4 sprite, so the outer 0.14 on each side does not catch
        // on platforms.
        go.GetComponent<BoxCollider2D>()!.size = new Vector2(FigureSize.X * 0.8f, FigureSize.Y);
        var anim = go.GetComponent<Animator>()!;
        anim.runtimeAnimatorController = FigureAnimator();
        var doodle = go.AddComponent<Doodle>();
        doodle.DoodleRigid = body;
        doodle.spriteRenderer = sprite;
        doodle.anim = anim;
        var blink = go.AddComponent<SpriteFrames>();
        blink.spriteRenderer = sprite;
        blink.holdFirst = 2.5f;
        doodle.cameraFollow = follow;
        _ = ui;
        return doodle;
    }

    /// <summary>Bouncing until "DeathOn"; the short death clip hides the figure at its end.</summary>
    public static AnimatorController FigureAnimator()
    {
        var bounce = new AnimationClip("Bounce", 1f, Loop: true);
        // The event time equals the clip's length, so PlayerOff comes at the very end; shorten the
        // clip and the event has to move with it.
        var death = new AnimationClip("Death", 0.3f, Events: [new AnimationEvent(0.3f, nameof(Doodle.PlayerOff))]);
        // No transition leads out of Death, so clearing the parameter does not bring the bounce
        // back.
        var layer = new AnimatorLayer("Base", "Bounce",
            [new AnimatorState("Bounce", bounce), new AnimatorState("Death", death)],
            [new AnimatorTransition("Bounce", "Death", [new AnimatorCondition(Doodle.DeathParameter, AnimatorConditionMode.If)])]);
        return new AnimatorController("Doodle", [new AnimatorParameter(Doodle.DeathParameter, AnimatorControllerParameterType.Bool)], [layer]);
    }

    private static GameObject PlatformObject(int id, Vector2 at, Doodle player, CameraFollow follow)
    {
        var go = new GameObject("Platform" + id, typeof(SpriteRenderer), typeof(BoxCollider2D), typeof(PlatformEffector2D));
        go.transform.position = new Vector3(at.X, at.Y, 0);
        var sprite = go.GetComponent<SpriteRenderer>()!;
        sprite.size = PlatformSize;
        sprite.sprite = ArcadeArt.Key("platform");
        var box = go.GetComponent<BoxCollider2D>()!;
        box.size = PlatformSize;
        // Hands the box's contacts to the PlatformEffector2D, which makes the platform one-way;
        // without it the figure would bump its head from below.
        box.usedByEffector = true;
        var platform = go.AddComponent<Platform>();
        platform.id = id;
        platform.forceJump = ForceJump;
        platform.doodle = player;
        platform.cameraFollow = follow;
        return go;
    }
}
