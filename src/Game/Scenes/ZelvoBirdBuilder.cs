using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The bird mini-game: sky, scrolling hills and ground, the bird, the pipe spawner and the interface.</summary>
public static class ZelvoBirdBuilder
{
    public const string Name = GameManagerZelvoBird.SceneName;

    public const float ViewHalfHeight = 5f;
    // A respawn puts the bird back at the origin, so it flies there from the start too.
    public const float BirdX = 0f;
    public const float BirdRadius = 0.35f;
    public const float GroundTop = -4f;
    public const float SpawnerX = 10.5f;
    public const float GapHeight = 3.4f;
    public const float PipeWidth = 1.1f;
    public const float PipeLength = 10f;
    public const float PipeSpeed = 5f;

    private static readonly Color Sky = Color.FromBytes(110, 190, 240);
    private static readonly Color GroundColor = Color.white;

    public static void Build()
    {
        var cam = MiniGameSceneParts.OrthographicCamera(ViewHalfHeight, Sky);
        var ui = MiniGameSceneParts.Interface(Name, cam);

        var sky = new GameObject("SkyPicture").AddComponent<SpriteRenderer>();
        sky.sprite = ArcadeArt.Key("sky/day");
        sky.size = new Vector2(24, 2 * ViewHalfHeight + 1);
        sky.sortingOrder = -40;
        // Farther layers slide slower: clouds, mountains, hills; the grass scrolls with the pipes (5 units a second)
        // and is drawn in front of them.
        Backdrop("Clouds", 0.04f, 2.6f, 10f, new Vector2(10f, 5f), "clouds", -25);
        Backdrop("FarHills", 0.06f, -2.1f, 8f, new Vector2(8f, 3f), "hills/far", -22);
        Backdrop("Hills", 0.2f, -2.9f, 6f, new Vector2(6f, 2.25f), "hills/near", -20);
        Backdrop("GroundStripes", PipeSpeed / 2.4f, GroundTop - 0.15f, 2.4f, new Vector2(2.4f, 0.6f), "grass/1", 6);

        var ground = Block("Ground", new Vector3(0, GroundTop - 1f, 0), new Vector2(24, 2), GroundColor, 5);
        ground.GetComponent<SpriteRenderer>()!.sprite = ArcadeArt.Key("dirt/12");
        ground.tag = PlayerZelvoBird.ObstacleTag;
        var ceiling = Block("Ceiling", new Vector3(0, ViewHalfHeight + 1f, 0), new Vector2(24, 2), Sky, -30);
        ceiling.tag = PlayerZelvoBird.ObstacleTag;

        var managerGo = new GameObject("GameManager");
        var gm = managerGo.AddComponent<GameManagerZelvoBird>();
        gm.brawlersListSO = BrawlersListSO.CreateDefault();

        var birdGo = new GameObject("Bird") { tag = "Player" };
        birdGo.transform.position = new Vector3(BirdX, 0, 0);
        var birdSprite = birdGo.AddComponent<SpriteRenderer>();
        birdSprite.size = new Vector2(BirdRadius * 2.4f, BirdRadius * 2.4f);
        birdSprite.sortingOrder = 10;
        birdGo.AddComponent<SpriteFrames>().holdFirst = 2.5f;
        var birdBody = birdGo.AddComponent<Rigidbody2D>();
        birdBody.bodyType = RigidbodyType2D.Kinematic;
        birdGo.AddComponent<CircleCollider2D>().radius = BirdRadius;
        var bird = birdGo.AddComponent<PlayerZelvoBird>();
        bird.gameManagerZelvoBird = gm;
        bird.spriteRenderer = birdSprite;
        gm.bird = birdGo;
        gm.myFx = JokeSound();
        SoundWiring.ZelvoBird(gm, bird);

        var spawnerGo = new GameObject("Spawner");
        spawnerGo.transform.position = new Vector3(SpawnerX, 0, 0);
        spawnerGo.AddComponent<SpawnerZelvoBird>().prefab = PipePair;

        Wire(ui, gm);
        BuildRespawnOffer(ui, gm);
        ArcadeArt.PaintAhead();
    }

    /// <summary>The pipe-pair template: two pipes tagged as obstacles around a scoring gap.</summary>
    public static GameObject PipePair()
    {
        var root = new GameObject("Pipes");
        var pipes = root.AddComponent<PipesZelvoBird>();
        float offset = GapHeight / 2 + PipeLength / 2;
        pipes.top = Pipe(root.transform, "Top", offset).transform;
        pipes.bottom = Pipe(root.transform, "Bottom", -offset).transform;
        var gap = new GameObject("Gap") { tag = PlayerZelvoBird.ScoringTag };
        gap.transform.SetParent(root.transform, false);
        var trigger = gap.AddComponent<BoxCollider2D>();
        trigger.size = new Vector2(0.3f, GapHeight);
        trigger.isTrigger = true;
        return root;
    }

    private static GameObject Pipe(Transform parent, string name, float y)
    {
        var go = new GameObject(name) { tag = PlayerZelvoBird.ObstacleTag };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(0, y, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.size = new Vector2(PipeWidth, PipeLength);
        r.sprite = ArcadeArt.Key("pipe");
        r.sortingOrder = 2;
        var c = go.AddComponent<BoxCollider2D>();
        c.size = r.size;
        c.isTrigger = true;
        // the rim at the gap's edge
        var rim = new GameObject("Rim");
        rim.transform.SetParent(go.transform, false);
        rim.transform.localPosition = new Vector3(0, -MathF.Sign(y) * (PipeLength / 2 - 0.25f), 0);
        var rr = rim.AddComponent<SpriteRenderer>();
        rr.size = new Vector2(PipeWidth + 0.3f, 0.5f);
        rr.sprite = ArcadeArt.Key("pipecap");
        rr.sortingOrder = 3;
        return go;
    }

    private static GameObject Block(string name, Vector3 position, Vector2 size, Color color, int order)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.size = size;
        r.color = color;
        r.sortingOrder = order;
        var c = go.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = true;
        return go;
    }

    private static void Backdrop(string name, float speed, float y, float tileWidth, Vector2 tileSize, string picture, int order)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, y, 0);
        var parallax = go.AddComponent<ParallaxZelvoBird>();
        parallax.animationSpeed = speed;
        parallax.tileWidth = tileWidth;
        int count = (int)MathF.Ceiling(22f / tileWidth) + 1;
        var tiles = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var tile = new GameObject(name + "Tile" + i);
            tile.transform.SetParent(go.transform, false);
            var r = tile.AddComponent<SpriteRenderer>();
            r.size = tileSize;
            r.sprite = ArcadeArt.Key(picture);
            r.sortingOrder = order;
            tiles[i] = tile.transform;
        }
        parallax.tiles = tiles;
    }

    private static void Wire(MiniGameUi ui, GameManagerZelvoBird gm)
    {
        MiniGameSceneParts.BindFrame(gm, ui);
        gm.pauseMenuLocal = ui.PauseMenu;
        gm.deathMenuLocal = ui.DeathMenu;
        gm.coinsTextLocalDeadMenu = ui.DeathCoinsText;
        gm.scoreTextMenu = ui.ScoreText;
        gm.bestScoreTextMenu = ui.BestScoreText;
        gm.gemsTextMenu = ui.GemsText;
        gm.coinsTextMenu = ui.CoinsText;
        MiniGameSceneParts.BindButtons(ui, gm.PauseGameOn, gm.PauseGameOff, gm.RepeatLevel, gm.Load, gm.InfoOff);
    }

    internal static AudioSource JokeSound()
    {
        var fx = new GameObject("JokeSound").AddComponent<AudioSource>();
        fx.clip = SoundBank.Get("joke");
        return fx;
    }

    public static string Text(string key) => LocalizationSettings.Service.Get(Name, key);

    /// <summary>
    /// The respawn offer: the death menu's Continue opens it; an ad watched to its reward continues the run, and
    /// turning it down leaves the death menu as it was.
    /// </summary>
    private static void BuildRespawnOffer(MiniGameUi ui, GameManagerZelvoBird gm)
    {
        // Under the death menu's retry and home buttons, in the same column.
        var cont = Ui.Button(ui.DeathMenu.transform, Text("continue"), gm.OfferRespawn, "ContinueButton");
        ((RectTransform)cont.transform).Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -178), new Vector2(360, 68));
        cont.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);

        var panel = Ui.Panel(ui.Canvas.transform, Color.FromBytes(8, 8, 16, 220), "RespawnRewardMenu");
        var box = Ui.Node(panel.transform, "Box").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 0));
        Ui.Surface(box.gameObject, UiTheme.PanelColor);
        // As tall as its title, text and buttons: the text is one or two lines in either language.
        Ui.VerticalGroup(box, 20, 24);
        box.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Ui.Label(box, Text("respawn_title"), UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "RespawnTitle");
        Ui.Label(box, Text("respawn_text"), UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "RespawnText");
        var buttons = Ui.Node(box, "RespawnButtons");
        Ui.HorizontalGroup(buttons, 20, 0);
        buttons.gameObject.AddComponent<LayoutElement>().preferredHeight = 64;
        var watch = Ui.Button(buttons, Text("respawn_watch"), () => WatchForRespawn(ui, gm), "RespawnWatchButton");
        watch.GetComponent<Image>()!.color = Color.FromBytes(60, 180, 90);
        Ui.Button(buttons, Text("respawn_no"), gm.EnterGameOver, "RespawnNoButton");
        panel.gameObject.SetActive(false);
        gm.respawnRewardMenu = panel.gameObject;
    }

    private static void WatchForRespawn(MiniGameUi ui, GameManagerZelvoBird gm)
    {
        void Continue()
        {
            ui.DeathMenu.SetActive(false);
            ui.ScoreCanvas.SetActive(true);
            ui.PauseButton.gameObject.SetActive(true);
            gm.Respawn();
        }
        // Nothing happens unless the ad's reward is earned.
        if (AdManager.Instance != null) AdManager.Instance!.ShowRewardAd(Continue);
    }
}
