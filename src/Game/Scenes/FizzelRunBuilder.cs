using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>
/// The runner scene: the figure stands at the left third while ground pieces scroll in from the right, each carrying
/// barriers to jump over and gems and coins to pick up.
/// </summary>
public static class FizzelRunBuilder
{
    public const string Name = FizzelRunCamera.SceneName;

    /// <summary>Half the view height: the 21.5-unit pieces then span a 16:9 view edge to edge.</summary>
    internal const float ViewHalfHeight = 6f;
    internal const float PieceWidth = 21.6f;
    internal static readonly Vector3 PlayerStart = new(-6f, -2.9f, 0f);
    internal const float PlayerRadius = 0.5f;
    internal const float PlayerGravityScale = 1.5f;
    internal const float LowBarrier = 0.7f;
    internal const float TallBarrier = 1.35f;

    private static readonly Color Sky = Color.FromBytes(120, 190, 240);

    /// <summary>What a ground piece carries, in its own coordinates (x along it, y above its top).</summary>
    public enum Item
    {
        Barrier,
        TallBarrier,
        Gem,
        Coin,
    }

    public readonly record struct Placed(Item Kind, float X, float Y);

    /// <summary>The second piece of a new run: a row of coins to pick up before the first barrier comes.</summary>
    internal static readonly Placed[] WarmUp =
    [
        new(Item.Coin, -3f, 0.5f), new(Item.Coin, -1.5f, 0.5f), new(Item.Coin, 0f, 0.5f), new(Item.Gem, 3f, 0.5f),
    ];

    public static void Build() => Build(Templates(), WarmUp);

    /// <summary>
    /// The scene with the given ground templates (tests hand in their own pieces). A run starts on two pieces, the
    /// second one already in place as the first one's successor, so the first drawn piece comes a piece later.
    /// </summary>
    internal static void Build(Func<GameObject>?[] templates, IReadOnlyList<Placed>? warmUp = null)
    {
        var cam = MiniGameSceneParts.OrthographicCamera(ViewHalfHeight, Sky);
        // The whole screen under the interface is the jump button.
        var jumpCanvas = Ui.Canvas("JumpCanvas", 5);
        var jumpArea = Ui.Panel(jumpCanvas.transform, Color.clear, "JumpButton");
        var jumpButton = jumpArea.gameObject.AddComponent<Button>();
        var ui = MiniGameSceneParts.Interface(Name, cam);
        var camera = cam.gameObject.AddComponent<FizzelRunCamera>();

        BuildBackdrop();
        var first = Piece(templates, []);
        first.transform.position = new Vector3(0f, Land.SpawnPosition.Y, 0f);
        first.GetComponent<Land>()!.landSpawn = true;
        Piece(templates, warmUp ?? []).transform.position = Land.SpawnPosition;
        var player = BuildPlayer();

        var fx = new GameObject("JokeSound").AddComponent<AudioSource>();
        fx.clip = SoundBank.Get("joke");

        camera.myFx = fx;
        camera.audioSources = ui.Music;
        SoundWiring.FizzelRun(player);
        camera.player = player.gameObject;
        camera.brawlersListSO = BrawlersListSO.CreateDefault();

        player.camera = cam.gameObject;
        MiniGameSceneParts.BindFrame(player, ui);
        player.pauseMenuLocal = ui.PauseMenu;
        player.deathMenuLocal = ui.DeathMenu;
        player.coinsTextLocalDeadMenu = ui.DeathCoinsText;
        player.scoreTextMenu = ui.ScoreText;
        player.bestScoreTextMenu = ui.BestScoreText;
        player.gemsTextMenu = ui.GemsText;
        player.coinsTextMenu = ui.CoinsText;

        ui.PauseButton.onClick.AddListener(player.PauseGameOn);
        ui.ResumeButton.onClick.AddListener(camera.PauseGameOff);
        ui.PauseRetryButton.onClick.AddListener(camera.RepeatLevel);
        ui.PauseHomeButton.onClick.AddListener(camera.Load);
        ui.DeathRetryButton.onClick.AddListener(camera.RepeatLevel);
        ui.DeathHomeButton.onClick.AddListener(camera.Load);
        ui.InfoCloseButton.onClick.AddListener(player.InfoOff);
        jumpButton.onClick.AddListener(player.Jump);
        ArcadeArt.PaintAhead();
    }

    private static void BuildBackdrop()
    {
        // the sky, then layers that slide slower the farther they are
        var sky = new GameObject("Sky", typeof(SpriteRenderer));
        var skyPicture = sky.GetComponent<SpriteRenderer>()!;
        skyPicture.sprite = ArcadeArt.Key("sky/dusk");
        skyPicture.size = new Vector2(4 * ViewHalfHeight * 2, 2 * ViewHalfHeight + 1);
        skyPicture.sortingOrder = -20;
        BackdropScroll.Build("Clouds", null, new Vector3(0, 3.4f, 0), ArcadeArt.Key("clouds"), new Vector2(10, 5), 6, vertical: false, order: -19).speed = 0.4f;
        BackdropScroll.Build("FarHills", null, new Vector3(0, -0.6f, 0), ArcadeArt.Key("hills/far"), new Vector2(12, 4.5f), 5, vertical: false, order: -18).speed = 0.9f;
        BackdropScroll.Build("NearHills", null, new Vector3(0, -1.9f, 0), ArcadeArt.Key("hills/near"), new Vector2(10, 3.75f), 6, vertical: false, order: -17).speed = 2.2f;
    }

    private static PlayerFizzelRun BuildPlayer()
    {
        var go = new GameObject("Player", typeof(SpriteRenderer), typeof(Rigidbody2D), typeof(CircleCollider2D), typeof(PlayerFizzelRun));
        go.transform.position = PlayerStart;
        var picture = go.GetComponent<SpriteRenderer>()!;
        picture.sortingOrder = 10;
        // the brawler's picture is outlined, so it reads against the ground and the hills; it blinks now and then
        picture.size = new Vector2(1.3f, 1.3f);
        go.AddComponent<SpriteFrames>().holdFirst = 2.5f;
        var body = go.GetComponent<Rigidbody2D>()!;
        body.gravityScale = PlayerGravityScale;
        body.freezeRotation = true;
        go.GetComponent<CircleCollider2D>()!.radius = PlayerRadius;
        var player = go.GetComponent<PlayerFizzelRun>()!;
        player.playerRigid = body;
        return player;
    }

    /// <summary>
    /// A ground piece: the strip, its grass top and the items on it. The piece's position is its centre at the level
    /// the ground's top sits one unit above.
    /// </summary>
    internal static GameObject Piece(Func<GameObject>?[] templates, IReadOnlyList<Placed> items, string name = "Land")
    {
        var go = new GameObject(name, typeof(Land)) { tag = Land.LandTag };
        go.GetComponent<Land>()!.land = templates;

        var ground = new GameObject("Ground", typeof(SpriteRenderer), typeof(BoxCollider2D));
        ground.transform.SetParent(go.transform, false);
        ground.transform.localPosition = new Vector3(0f, -1f, 0f);
        var size = new Vector2(PieceWidth, 4f);
        var gr = ground.GetComponent<SpriteRenderer>()!;
        gr.sprite = ArcadeArt.Key("dirt/5");
        gr.size = size;
        ground.GetComponent<BoxCollider2D>()!.size = size;

        var grass = new GameObject("Grass", typeof(SpriteRenderer));
        grass.transform.SetParent(go.transform, false);
        grass.transform.localPosition = new Vector3(0f, 0.85f, 0f);
        var g = grass.GetComponent<SpriteRenderer>()!;
        g.sprite = ArcadeArt.Key("grass/18");
        g.size = new Vector2(PieceWidth, 0.3f);
        g.sortingOrder = 1;

        foreach (var item in items) AddItem(go.transform, item);
        return go;
    }

    private static void AddItem(Transform piece, Placed item)
    {
        var (tag, picture, size, name) = item.Kind switch
        {
            Item.Barrier => (PlayerFizzelRun.BarrierTag, ArcadeArt.Key("barrier"), new Vector2(0.6f, LowBarrier), "Barrier"),
            Item.TallBarrier => (PlayerFizzelRun.BarrierTag, ArcadeArt.Key("barrier"), new Vector2(0.6f, TallBarrier), "Barrier"),
            Item.Gem => (PlayerFizzelRun.GemTag, ArcadeArt.Gem, new Vector2(0.5f, 0.5f), "Gem"),
            _ => (PlayerFizzelRun.CoinTag, ArcadeArt.Coin, new Vector2(0.45f, 0.45f), "Coin"),
        };
        bool pickup = item.Kind is Item.Gem or Item.Coin;
        var go = new GameObject(name, typeof(BoxCollider2D)) { tag = tag };
        go.transform.SetParent(piece, false);
        // Barriers stand on the ground; pickups are placed by their centre.
        float y = item.Kind is Item.Barrier or Item.TallBarrier ? size.Y / 2 : item.Y;
        go.transform.localPosition = new Vector3(item.X, 1f + y, 0f);
        // A pickup's box stands on its corner; its picture stands upright on a child, a little larger than the box.
        var shown = go;
        if (pickup)
        {
            go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
            shown = new GameObject("Picture");
            shown.transform.SetParent(go.transform, false);
            shown.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4);
        }
        var r = shown.AddComponent<SpriteRenderer>();
        r.sprite = picture;
        r.size = pickup ? size * 1.5f : size;
        r.sortingOrder = 2;
        if (pickup) shown.AddComponent<SpriteFrames>().phase = item.X * 0.37f;
        var collider = go.GetComponent<BoxCollider2D>()!;
        collider.size = size;
        // Pickups are passed through, not bumped into.
        collider.isTrigger = pickup;
    }

    /// <summary>The 30 shipped ground templates: 0-9 one low barrier, 10-19 a low and a tall barrier, 20-29 two low barriers.</summary>
    internal static Func<GameObject>?[] Templates()
    {
        var templates = new Func<GameObject>?[Land.TemplateCount];
        for (int i = 0; i < templates.Length; i++)
        {
            var items = Layout(i);
            string name = "Land" + i;
            templates[i] = () => Piece(templates, items, name);
        }
        return templates;
    }

    /// <summary>Template i's items; barriers keep at least 5 units apart, across piece joints too, so a landing fits between.</summary>
    internal static IReadOnlyList<Placed> Layout(int i)
    {
        var items = new List<Placed>();
        int k = i % 10;
        switch (i / 10)
        {
            case 0:
                {
                    float bx = -6f + 1.3f * k;
                    items.Add(new Placed(Item.Barrier, bx, 0));
                    // an arc of coins over it, one on the ground further on
                    items.Add(new Placed(Item.Coin, bx - 1.1f, 1.3f));
                    items.Add(new Placed(Item.Coin, bx, 1.8f));
                    items.Add(new Placed(Item.Coin, bx + 1.1f, 1.3f));
                    items.Add(new Placed(Item.Coin, bx > 0 ? bx - 4f : bx + 4f, 0.5f));
                    break;
                }
            case 1:
                {
                    // the tall one needs the air jump; the ground after it is left clear for the long fall
                    float tx = -1f + 0.3f * k;
                    items.Add(new Placed(Item.Barrier, tx - 6.5f, 0));
                    items.Add(new Placed(Item.TallBarrier, tx, 0));
                    items.Add(new Placed(Item.Gem, tx, TallBarrier + 1.4f));
                    items.Add(new Placed(Item.Gem, tx + 5f, 0.5f));
                    items.Add(new Placed(Item.Coin, tx - 3.2f, 0.5f));
                    break;
                }
            default:
                {
                    float ax = -7.5f + 0.4f * k;
                    float bx = ax + 6f + 0.5f * (k % 5);
                    items.Add(new Placed(Item.Barrier, ax, 0));
                    items.Add(new Placed(Item.Barrier, bx, 0));
                    items.Add(new Placed(Item.Gem, (ax + bx) / 2, 0.5f));
                    items.Add(new Placed(Item.Coin, ax, LowBarrier + 1.2f));
                    items.Add(new Placed(Item.Coin, bx, LowBarrier + 1.2f));
                    break;
                }
        }
        return items;
    }
}
