using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The maze chase scene: walls, junctions, pellets, tunnels, four ghosts and the player, on an orthographic camera.</summary>
public static class FizzelManBuilder
{
    public const string Name = "FizzelMan";

    /// <summary>
    /// The maze, top row first: # wall, - the house door, . pellet, o power pellet, P the player's start, G the house,
    /// T a tunnel end, space an empty corridor.
    /// </summary>
    public static readonly string[] Map =
    [
        "###################",
        "#........#........#",
        "#o##.###.#.###.##o#",
        "#.................#",
        "#.##.#.#####.#.##.#",
        "#....#...#...#....#",
        "####.###.#.###.####",
        "####.#.......#.####",
        "####.#.##-##.#.####",
        "T......#GGG#......T",
        "####.#.#GGG#.#.####",
        "####.#.#GGG#.#.####",
        "####.#.#####.#.####",
        "####.#.......#.####",
        "####.#.#####.#.####",
        "#........#........#",
        "#.##.###.#.###.##.#",
        "#o.#.....P.....#.o#",
        "##.#.#.#####.#.#.##",
        "#....#...#...#....#",
        "#.######.#.######.#",
        "#.................#",
        "###################",
    ];

    public const float ActorRadius = 0.42f;
    public const string SpriteCircle = "FizzelMan/circle";
    public const string SpriteGhost = "FizzelMan/ghost";

    /// <summary>The ghost's painted body, light so each ghost's tint shows; its hem waves over two frames.</summary>
    private static string GhostBody => ArcadeArt.Frames("ghost", 2)[0];

    private static readonly Color Back = Color.FromBytes(6, 6, 20);
    private static readonly Color DoorColor = Color.FromBytes(250, 180, 220);

    /// <summary>The ghosts: name, tint, start cell, first direction, whether they start in the house and for how long.</summary>
    private static readonly (string name, Color color, int col, int row, Vector2 dir, float homeSeconds)[] GhostSetup =
    [
        ("Blinky", Color.FromBytes(240, 60, 60), 9, 7, MazeDirection.Left, 0f),
        ("Pinky", Color.FromBytes(255, 150, 210), 9, 10, MazeDirection.Down, 1f),
        ("Inky", Color.FromBytes(80, 230, 240), 8, 10, MazeDirection.Up, 4f),
        ("Clyde", Color.FromBytes(255, 170, 60), 10, 10, MazeDirection.Up, 8f),
    ];

    public static int Columns => Map[0].Length;

    public static int Rows => Map.Length;

    /// <summary>The world position of a cell's centre; the maze is centred on the origin.</summary>
    public static Vector3 Cell(int col, int row) => new(col - (Columns - 1) / 2f, (Rows - 1) / 2f - row, 0);

    private static char At(int col, int row) => row >= 0 && row < Rows && col >= 0 && col < Columns ? Map[row][col] : '#';

    /// <summary>A corridor cell: where the player and the ghosts run.</summary>
    public static bool Open(int col, int row) => At(col, row) is '.' or 'o' or 'P' or 'T' or ' ';

    /// <summary>What a built maze scene is made of, for the scene's own wiring and for tests.</summary>
    internal sealed record World(GameManagerFizzelMan Rules, FizzelMan Player, Ghost[] Ghosts, Transform Pellets, Camera Camera);

    public static void Build()
    {
        var cam = MiniGameSceneParts.OrthographicCamera(Rows / 2f + 0.5f, Back);
        var ui = MiniGameSceneParts.Interface(Name, cam);
        // This game's banner sits at the left edge's middle: the info box and the Play button under it move right,
        // clear of it.
        var infoColumn = (RectTransform)ui.InfoPanel.transform.Find("InfoColumn")!;
        infoColumn.anchoredPosition += new Vector2(156, 0);
        infoColumn.Find("InfoBox")!.GetComponent<LayoutElement>()!.preferredWidth = 880;
        var world = BuildWorld(cam);

        // The frame controller sits on the music's object: the music is its own audio source.
        var frame = ui.Music.gameObject.AddComponent<FizzelManCamera>();
        frame.brawlersListSO = BrawlersListSO.CreateDefault();
        frame.player = world.Player.gameObject;
        MiniGameSceneParts.BindFrame(frame, ui);
        frame.pauseMenu = ui.PauseMenu;
        frame.deathMenu = ui.DeathMenu;
        var fx = new GameObject("JokeSound").AddComponent<AudioSource>();
        fx.clip = SoundBank.Get("joke");
        frame.myFx = fx;

        var rules = world.Rules;
        rules.fizzelManCamera = frame;
        SoundWiring.FizzelMan(rules);
        rules.scoreText = ui.ScoreText;
        rules.bestScoreText = ui.BestScoreText;
        rules.gemsText = ui.GemsText;
        (rules.livesText, frame.livesIcon) = LivesRow(ui);
        GemsOnly(ui);

        frame.swipeDetection = Controls(world.Player);

        ui.PauseButton.onClick.AddListener(frame.PauseGameOn);
        ui.ResumeButton.onClick.AddListener(frame.PauseGameOff);
        ui.PauseRetryButton.onClick.AddListener(frame.RepeatLevel);
        ui.PauseHomeButton.onClick.AddListener(frame.Load);
        ui.DeathRetryButton.onClick.AddListener(frame.RepeatLevel);
        ui.DeathHomeButton.onClick.AddListener(frame.Load);
        // No info-off step of its own: closing the panel resumes play like the pause menu does.
        ui.InfoCloseButton.onClick.AddListener(frame.PauseGameOff);
        ArcadeArt.PaintAhead();
    }

    /// <summary>The maze pays no coins: the coin lines of the score canvas and the death menu are not shown.</summary>
    private static void GemsOnly(MiniGameUi ui)
    {
        foreach (var root in new[] { ui.ScoreCanvas.transform, ui.DeathMenu.transform })
            foreach (var t in root.GetComponentsInChildren<Transform>(true))
                if (t.gameObject.name.StartsWith("Coins", StringComparison.Ordinal) || t.gameObject.name.StartsWith("DeathCoins", StringComparison.Ordinal))
                    t.gameObject.SetActive(false);
        // Without its coin row the death box ends under the gems: its bottom stays where it was, above the buttons.
        var box = (RectTransform)ui.DeathMenu.transform.Find("DeathMenuBox")!;
        var size = box.sizeDelta;
        box.sizeDelta = new Vector2(size.X, size.Y - MiniGameSceneParts.RowStep);
        box.anchoredPosition -= new Vector2(0, MiniGameSceneParts.RowStep / 2);
    }

    /// <summary>
    /// The lives line, where the score canvas shows coins in the other games; its icon is the player's disc until the
    /// frame shows the figure's own picture there.
    /// </summary>
    private static (Text value, Image icon) LivesRow(MiniGameUi ui)
    {
        var parent = (RectTransform)ui.ScoreCanvas.transform;
        const float y = -12 - 3 * 46;
        var icon = Ui.Image(parent, SpriteCircle, new Vector2(34, 34), Color.FromBytes(255, 230, 40), "LivesIcon");
        icon.rectTransform.Anchor(new Vector2(0, 1), new Vector2(12, y - 4), new Vector2(34, 34));
        var caption = Ui.Label(parent, ArcadeText.Get("lives"), UiTheme.FontSize, TextAnchor.MiddleLeft, "LivesCaption");
        caption.rectTransform.Anchor(new Vector2(0, 1), new Vector2(52, y), new Vector2(150, 42));
        var value = Ui.Label(parent, "3", UiTheme.FontSize, TextAnchor.MiddleRight, "LivesText");
        value.rectTransform.Anchor(new Vector2(1, 1), new Vector2(-16, y), new Vector2(110, 42));
        return (value, icon);
    }

    /// <summary>The swipe area over the whole screen and the four turn buttons, under the frame's panels.</summary>
    private static GameObject Controls(FizzelMan player)
    {
        var canvas = Ui.Canvas("ControlsCanvas", 5);
        var swipeImage = Ui.Panel(canvas.transform, new Color(0, 0, 0, 0), "SwipeArea");
        var swipe = swipeImage.gameObject.AddComponent<SwipeDetected>();
        swipe.fizzelMan = player;

        var pad = Ui.Node(canvas.transform, "TurnButtons").Anchor(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(228, 228));
        (string name, string text, int id, Vector2 at)[] buttons =
        [
            ("UpButton", "\u2191", 1, new Vector2(0, 76)),
            ("DownButton", "\u2193", 2, new Vector2(0, -76)),
            ("LeftButton", "\u2190", 3, new Vector2(-76, 0)),
            ("RightButton", "\u2192", 4, new Vector2(76, 0)),
        ];
        foreach (var (name, text, id, at) in buttons)
        {
            var b = Ui.Button(pad, text, () => player.control(id), name);
            ((RectTransform)b.transform).Anchor(new Vector2(0.5f, 0.5f), at, new Vector2(72, 72));
        }
        TouchControlsGate.Attach(canvas.gameObject, null, pad.gameObject);
        return swipeImage.gameObject;
    }

    internal static World BuildWorld(Camera cam)
    {
        int obstacle = LayerMask.NameToLayer("Obstacle");
        var obstacleMask = new LayerMask(LayerMask.GetMask("Obstacle"));

        var maze = new GameObject("Maze").transform;
        BuildWalls(maze, obstacle);
        BuildNodes(maze);

        var rules = new GameObject("GameManagerFizzelMan").AddComponent<GameManagerFizzelMan>();
        var pellets = new GameObject("Pellets").transform;
        BuildPellets(pellets);
        BuildPassages(maze);

        var player = BuildPlayer(obstacleMask);
        var inside = new GameObject("HouseInside").transform;
        inside.position = Cell(9, 10);
        inside.SetParent(maze, true);
        var outside = new GameObject("HouseOutside").transform;
        outside.position = Cell(9, 7);
        outside.SetParent(maze, true);

        var ghosts = GhostSetup.Select(g => BuildGhost(g.name, g.color, g.col, g.row, g.dir, g.homeSeconds, obstacleMask, inside, outside, player.transform)).ToArray();

        rules.fizzelMan = player;
        rules.ghosts = ghosts;
        rules.pellets = pellets;
        return new World(rules, player, ghosts, pellets, cam);
    }

    private static void BuildWalls(Transform parent, int layer)
    {
        // One collider per horizontal run of wall cells keeps the world small and the corridors seamless.
        for (int row = 0; row < Rows; row++)
        {
            int col = 0;
            while (col < Columns)
            {
                char c = At(col, row);
                if (c is not ('#' or '-'))
                {
                    col++;
                    continue;
                }
                int start = col;
                while (col < Columns && At(col, row) == c) col++;
                int length = col - start;
                var wall = new GameObject(c == '-' ? "HouseDoor" : $"Wall_{row}_{start}") { layer = layer };
                wall.transform.SetParent(parent, false);
                wall.transform.position = (Cell(start, row) + Cell(col - 1, row)) / 2f;
                var box = wall.AddComponent<BoxCollider2D>();
                box.size = new Vector2(length, 1);
                var r = wall.AddComponent<SpriteRenderer>();
                r.size = c == '-' ? new Vector2(length, 0.25f) : new Vector2(length, 1);
                r.sprite = ArcadeArt.Key(c == '-' ? "bar/" + length * 4 : "wall/" + length);
                r.color = c == '-' ? DoorColor : Color.white;
            }
        }
    }

    private static readonly (int dc, int dr)[] Steps = [(0, -1), (0, 1), (-1, 0), (1, 0)];

    private static void BuildNodes(Transform parent)
    {
        // A junction is any corridor cell that is not a straight run: corners and crossings.
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                if (!Open(col, row) || At(col, row) == 'T') continue;
                bool up = Open(col, row - 1), down = Open(col, row + 1), left = Open(col - 1, row), right = Open(col + 1, row);
                bool straight = (up && down && !left && !right) || (left && right && !up && !down);
                if (straight) continue;
                var go = new GameObject($"Node_{row}_{col}");
                go.transform.SetParent(parent, false);
                go.transform.position = Cell(col, row);
                var trigger = go.AddComponent<BoxCollider2D>();
                trigger.size = new Vector2(0.5f, 0.5f);
                trigger.isTrigger = true;
                var node = go.AddComponent<Node>();
                node.up = up;
                node.down = down;
                node.left = left;
                node.right = right;
            }
    }

    private static void BuildPellets(Transform parent)
    {
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                char c = At(col, row);
                if (c is not ('.' or 'o')) continue;
                bool power = c == 'o';
                var go = new GameObject(power ? $"PowerPellet_{row}_{col}" : $"Pellet_{row}_{col}");
                go.transform.SetParent(parent, false);
                go.transform.position = Cell(col, row);
                var trigger = go.AddComponent<CircleCollider2D>();
                trigger.radius = power ? 0.3f : 0.1f;
                trigger.isTrigger = true;
                if (power) go.AddComponent<PowerPellet>();
                else go.AddComponent<Pellet>();
                var r = go.AddComponent<SpriteRenderer>();
                // the pictures carry a glow round the dot: the dots keep their size, the glow lies around them
                r.sprite = power ? ArcadeArt.Frames("power", 3)[0] : ArcadeArt.Key("pellet");
                r.size = power ? new Vector2(0.95f, 0.95f) : new Vector2(0.5f, 0.5f);
                r.sortingOrder = 1;
                if (power) go.AddComponent<SpriteFrames>().framesPerSecond = 5f;
            }
    }

    private static void BuildPassages(Transform parent)
    {
        // The tunnel triggers lie just outside the maze, so the other end's cell, where a figure comes out, stays clear of them.
        var ends = new List<(int col, int row)>();
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
                if (At(col, row) == 'T') ends.Add((col, row));
        var passages = new List<(Passage passage, int col, int row)>();
        foreach (var (col, row) in ends)
        {
            var go = new GameObject($"Passage_{row}_{col}");
            go.transform.SetParent(parent, false);
            go.transform.position = Cell(col, row) + new Vector3(col == 0 ? -1f : 1f, 0, 0);
            var trigger = go.AddComponent<BoxCollider2D>();
            trigger.size = new Vector2(1, 1);
            trigger.isTrigger = true;
            passages.Add((go.AddComponent<Passage>(), col, row));
        }
        foreach (var (passage, col, row) in passages)
        {
            var other = passages.FirstOrDefault(p => p.row == row && p.col != col);
            if (other.passage == null) continue;
            var exit = new GameObject(passage.gameObject.name + "_Connection").transform;
            exit.SetParent(parent, false);
            exit.position = Cell(other.col, other.row);
            passage.connection = exit;
        }
    }

    private static (int col, int row) Find(char c)
    {
        for (int row = 0; row < Rows; row++)
        {
            int col = Map[row].IndexOf(c);
            if (col >= 0) return (col, row);
        }
        throw new InvalidOperationException("the maze has no " + c);
    }

    private static Rigidbody2D Body(GameObject go)
    {
        var body = go.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        body.freezeRotation = true;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = ActorRadius;
        return body;
    }

    private static FizzelMan BuildPlayer(LayerMask obstacles)
    {
        var (col, row) = Find('P');
        var go = new GameObject("FizzelMan") { tag = FizzelMan.PlayerTag, layer = LayerMask.NameToLayer("Player") };
        go.transform.position = Cell(col, row);
        Body(go);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = SpriteCircle;
        r.size = new Vector2(0.95f, 0.95f);
        r.color = Color.FromBytes(255, 230, 40);
        r.sortingOrder = 3;
        go.AddComponent<SpriteFrames>().holdFirst = 2.5f;
        var movement = go.AddComponent<Movement>();
        movement.initialDirection = MazeDirection.Left;
        movement.obstacleLayer = obstacles;
        var player = go.AddComponent<FizzelMan>();

        var death = new GameObject("DeathSequence");
        death.transform.SetParent(go.transform, false);
        var deathPicture = death.AddComponent<SpriteRenderer>();
        deathPicture.sprite = SpriteCircle;
        deathPicture.size = new Vector2(0.95f, 0.95f);
        deathPicture.color = Color.FromBytes(255, 230, 40, 120);
        deathPicture.sortingOrder = 6; // over the ghosts that caught it
        deathPicture.enabled = false;
        var anim = death.AddComponent<AnimatedSprite>();
        anim.spriteRenderer = deathPicture;
        // shrinks away while it spins over the 3 s before the next round
        anim.shrinkSeconds = GameManagerFizzelMan.RespawnSeconds * 0.8f;
        anim.spinDegreesPerSecond = 360f;
        anim.enabled = false;
        player.deathSequence = anim;
        return player;
    }

    private static SpriteRenderer FrightPicture(Transform ghost, string name, string picture)
    {
        var go = new GameObject(name);
        go.transform.SetParent(ghost, false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = ArcadeArt.Frames("fright/" + picture, 2)[0];
        r.size = new Vector2(0.95f, 0.95f);
        r.sortingOrder = 4;
        r.enabled = false;
        go.AddComponent<SpriteFrames>();
        return r;
    }

    private static MazePicture Picture(string key, bool flipX = false) => new() { sprite = key, flipX = flipX };

    private static Ghost BuildGhost(string name, Color color, int col, int row, Vector2 direction, float homeSeconds,
        LayerMask obstacles, Transform inside, Transform outside, Transform target)
    {
        var go = new GameObject(name) { tag = Ghost.GhostTag, layer = LayerMask.NameToLayer("Enemy") };
        go.transform.position = Cell(col, row);
        Body(go);
        var movement = go.AddComponent<Movement>();
        movement.initialDirection = direction;
        movement.obstacleLayer = obstacles;
        var home = go.AddComponent<GhostHome>();
        home.inside = inside;
        home.outside = outside;
        home.duration = homeSeconds;
        var scatter = go.AddComponent<GhostScatter>();
        scatter.duration = 7f;
        var chase = go.AddComponent<GhostChase>();
        chase.duration = 20f;
        var frightened = go.AddComponent<GhostFrightened>();
        frightened.duration = 8f;
        foreach (var b in new GhostBehavior[] { home, scatter, chase, frightened }) b.enabled = false;
        var ghost = go.AddComponent<Ghost>();
        ghost.target = target;
        ghost.initialBehavior = homeSeconds > 0 ? home : null;

        var body = new GameObject("Body");
        body.transform.SetParent(go.transform, false);
        var bodyPicture = body.AddComponent<SpriteRenderer>();
        bodyPicture.sprite = GhostBody;
        bodyPicture.size = new Vector2(0.95f, 0.95f);
        bodyPicture.color = color;
        bodyPicture.sortingOrder = 4;
        var bodyAnim = body.AddComponent<EnemyAnim>();
        bodyAnim.spriteRenderer = bodyPicture;
        bodyAnim.movement = movement;
        bodyAnim.left = Picture(GhostBody, flipX: true);
        bodyAnim.right = Picture(GhostBody);
        // the hem waves; the frames follow whichever way the body faces
        body.AddComponent<SpriteFrames>().phase = col * 0.13f;

        var eyes = new GameObject("Eyes");
        eyes.transform.SetParent(go.transform, false);
        var eyesPicture = eyes.AddComponent<SpriteRenderer>();
        eyesPicture.size = new Vector2(0.95f, 0.95f);
        eyesPicture.sortingOrder = 5;
        var eyesAnim = eyes.AddComponent<GhostEyes>();
        eyesAnim.spriteRenderer = eyesPicture;
        eyesAnim.movement = movement;
        eyesAnim.up = Picture("FizzelMan/eyes_up");
        eyesAnim.down = Picture("FizzelMan/eyes_down");
        eyesAnim.left = Picture("FizzelMan/eyes_left");
        eyesAnim.right = Picture("FizzelMan/eyes_right");
        eyesAnim.up.ApplyTo(eyesPicture);

        // Shown instead of the body and eyes while the ghost is frightened.
        frightened.body = bodyPicture;
        frightened.eyes = eyesPicture;
        frightened.blue = FrightPicture(go.transform, "Blue", "blue");
        frightened.white = FrightPicture(go.transform, "White", "white");
        return ghost;
    }
}
