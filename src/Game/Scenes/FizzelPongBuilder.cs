/*
 * Assembles the pong scene in code: Build creates the camera, shared interface and game manager,
 * then the court, paddles and ball, and stores references to them in the manager's fields. The
 * helpers Sprite, Wall, Goal and Paddle make the court pieces, all sized from the constants at the
 * top. The order matters: goals need the manager, the computer's paddle needs the ball's body, and
 * the paddle button needs the player's paddle. Wire and BuildCourtInterface come last, connecting
 * menus and totals, then laying out the scores and the button.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The pong mini-game: the court (walls, goals, two paddles, the ball) and its interface.</summary>
public static class FizzelPongBuilder
{
    public const string Name = GameManagerFizzelPong.SceneName;

    // The court, in world units: the view is 14 high, which leaves bands around the court for the interface (the
    // scores above, the run's numbers below, the paddle button and the pause button beside it on a 16:9 view).
    public const float ViewHalfHeight = 7f;
    /// <summary>
    /// Measured to the walls' inner faces. The walls add 0.5 beyond it, so the court ends at 5.5
    /// and a view half height of 7 leaves a 1.5 unit band above and below.
    /// </summary>
    public const float CourtHalfHeight = 5f;
    /// <summary>
    /// The goals' centre line, which also sets the court's length: floor and walls are GoalX * 2 +
    /// 2 = 20.2 wide, reaching x = 10.1, half a unit past the goals' outer edge at 9.6.
    /// </summary>
    public const float GoalX = 9.1f;
    public const float GoalWidth = 1f;

    // The paddles rest against their goals, which keep a hit from shoving them off their line.
    public const float PaddleX = GoalX - GoalWidth / 2 - PaddleWidth / 2;
    public const float PaddleHeight = 2f;
    /// <summary>
    /// Also shifts PaddleX: 9.1 - 0.5 - 0.175 = 8.425, so the paddle's back face lies at 8.6,
    /// exactly on the goal's front face.
    /// </summary>
    public const float PaddleWidth = 0.35f;
    public const float BallRadius = 0.3f;

    // A push of 8 against this drag tops out at about 5 units a second.
    public const float PaddleDrag = 1.6f;

    private static readonly Color CourtColor = Color.FromBytes(18, 24, 44);
    private static readonly Color LineColor = Color.FromBytes(70, 84, 120);
    private static readonly Color GoalColor = Color.FromBytes(40, 48, 78);
    /// <summary>
    /// Shared by the paddle, the score label and the paddle button, so a change here recolours all
    /// three together.
    /// </summary>
    private static readonly Color PlayerColor = Color.FromBytes(90, 200, 255);
    private static readonly Color ComputerColor = Color.FromBytes(255, 110, 90);

    public static void Build()
    {
        var cam = MiniGameSceneParts.OrthographicCamera(ViewHalfHeight, CourtColor);
        var ui = MiniGameSceneParts.Interface(Name, cam);

        var managerGo = new GameObject("GameManager");
        // Made before the court because each goal's scoring zone is handed this manager as it is
        // built.
        var gm = managerGo.AddComponent<GameManagerFizzelPong>();
        gm.brawlersListSO = BrawlersListSO.CreateDefault();
        gm.myFx = ZelvoBirdBuilder.JokeSound();

        // The court's floor, then the centre line, behind everything else.
        var floor = Sprite("Court", Vector3.Zero, new Vector2(GoalX * 2 + 2, CourtHalfHeight * 2 + 1), Color.white, -20);
        floor.sprite = ArcadeArt.Key("court");
        // Nine dashes centred from y = -4.4 to 4.4. Each is 0.6 tall at a step of 1.1, which
        // leaves gaps of 0.5 and ends the line at 4.7, short of the walls.
        for (int i = 0; i < 9; i++)
            Sprite("CentreLine" + i, new Vector3(0, -4.4f + i * 1.1f, 0), new Vector2(0.12f, 0.6f), LineColor, -10);

        // Half the wall's 0.5 thickness is added, so the inner face lands on CourtHalfHeight and
        // not the wall's centre.
        Wall("WallTop", CourtHalfHeight + 0.25f);
        Wall("WallBottom", -CourtHalfHeight - 0.25f);
        // These two fields receive the goals, not the top and bottom walls. The player defends the
        // left one, so a ball there is the computer's point.
        gm.wall_left = Goal(gm, "PlayerGoal", -GoalX, computerPoint: true).transform;
        gm.wall_right = Goal(gm, "ComputerGoal", GoalX, computerPoint: false).transform;

        var player = Paddle<PlayerPaddleFizzelPong>("PlayerPaddle", -PaddleX, PlayerColor);
        var computer = Paddle<ComputerPaddleFizzelPong>("ComputerPaddle", PaddleX, ComputerColor);
        // Both fields must hold the same paddle component; replace them together.
        gm.playerPaddle = player;
        gm._playerPaddle = player;
        gm.computerPaddle = computer;
        gm.paddle_one = player.transform;
        gm.paddle_two = computer.transform;

        var ballGo = new GameObject("Ball");
        var ballSprite = ballGo.AddComponent<SpriteRenderer>();
        ballSprite.size = new Vector2(BallRadius * 2, BallRadius * 2);
        // Draws over everything else on the court: floor -20, centre line -10, goals -5, walls 0,
        // paddles 1.
        ballSprite.sortingOrder = 5;
        ballGo.AddComponent<SpriteFrames>().holdFirst = 2.5f;
        var ballBody = ballGo.AddComponent<Rigidbody2D>();
        ballBody.gravityScale = 0;
        ballBody.mass = 1;
        ballBody.freezeRotation = true;
        var ballCollider = ballGo.AddComponent<CircleCollider2D>();
        ballCollider.radius = BallRadius;
        // Without friction a glancing hit does not drag on the ball, and a bounciness of 1 keeps
        // the material from taking speed out of a bounce.
        ballCollider.sharedMaterial = new PhysicsMaterial2D("Ball", friction: 0f, bounciness: 1f);
        var ball = ballGo.AddComponent<BallFizzelPong>();
        ball.rigidbody = ballBody;
        gm.ball = ball;
        gm.ball_obj = ballGo;
        SoundWiring.FizzelPong(gm, ball);
        // Set here and not beside the paddle's creation, since the ball's body does not exist
        // until now. The computer gets the Rigidbody2D, while the manager gets the ball component
        // and its object.
        computer.ball = ballBody;

        Wire(ui, gm);
        BuildCourtInterface(ui, gm, player);
        ArcadeArt.PaintAhead();
    }

    /// <summary>
    /// Leaves the picture unset: floor, walls, goals and paddles assign theirs afterwards, while
    /// the centre dashes keep just a size and a colour.
    /// </summary>
    private static SpriteRenderer Sprite(string name, Vector3 position, Vector2 size, Color color, int order)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.size = size;
        r.color = color;
        r.sortingOrder = order;
        return r;
    }

    private static void Wall(string name, float y)
    {
        var r = Sprite(name, new Vector3(0, y, 0), new Vector2(GoalX * 2 + 2, 0.5f), LineColor, 0);
        // The key carries the bar's width to height ratio as a whole number: 20.2 / 0.5 = 40.4
        // gives "bar/40".
        r.sprite = ArcadeArt.Key("bar/" + (int)MathF.Round(r.size.X / r.size.Y));
        r.gameObject.AddComponent<BoxCollider2D>().size = r.size;
        r.gameObject.AddComponent<BouncySurfaceFizzelPong>();
    }

    private static ScoringZoneFizzelPong Goal(GameManagerFizzelPong gm, string name, float x, bool computerPoint)
    {
        var r = Sprite(name, new Vector3(x, 0, 0), new Vector2(GoalWidth, CourtHalfHeight * 2), GoalColor, -5);
        r.sprite = ArcadeArt.Key("net");
        var go = r.gameObject;
        // One unit taller than the goal's picture, so the collider runs 0.5 into each wall's
        // thickness and leaves no gap in the corners.
        go.AddComponent<BoxCollider2D>().size = new Vector2(GoalWidth, CourtHalfHeight * 2 + 1);
        var zone = go.AddComponent<ScoringZoneFizzelPong>();
        zone.gameManager = gm;
        zone.leftOrRight = computerPoint;
        return zone;
    }

    private static T Paddle<T>(string name, float x, Color color) where T : PaddleFizzelPong
    {
        var r = Sprite(name, new Vector3(x, 0, 0), new Vector2(PaddleWidth, PaddleHeight), color, 1);
        r.sprite = ArcadeArt.Key("paddle");
        var body = r.gameObject.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        body.mass = 1;
        body.drag = PaddleDrag;
        // An off-centre hit from the ball would otherwise turn the paddle out of its upright
        // position.
        body.freezeRotation = true;
        r.gameObject.AddComponent<BoxCollider2D>().size = r.size;
        r.gameObject.AddComponent<BouncySurfaceFizzelPong>();
        return r.gameObject.AddComponent<T>();
    }

    /// <summary>
    /// Looks the key up under this scene's own name, so the labels used here need entries there.
    /// </summary>
    public static string Text(string key) => LocalizationSettings.Service.Get(Name, key);

    /// <summary>
    /// Passes the menus and the run's totals to the manager. The two match scores are not among
    /// them; BuildCourtInterface creates and assigns those.
    /// </summary>
    private static void Wire(MiniGameUi ui, GameManagerFizzelPong gm)
    {
        MiniGameSceneParts.BindFrame(gm, ui);
        gm.pauseMenuLocal = ui.PauseMenu;
        gm.deathMenuLocal = ui.DeathMenu;
        gm.coinsTextLocalDeadMenu = ui.DeathCoinsText;
        gm.bestScoreTextMenu = ui.BestScoreText;
        gm.gemsTextMenu = ui.GemsText;
        gm.coinsTextMenu = ui.CoinsText;
        MiniGameSceneParts.BindButtons(ui, gm.PauseGameOn, gm.PauseGameOff, gm.RepeatLevel, gm.Load, gm.InfoOff);
    }

    /// <summary>
    /// The two scores above the court, the run's numbers in a strip below it and the paddle button beside the player's
    /// goal, all off the court and behind the menus. The scoreboard shows the player's score, so the score canvas drops
    /// its own score line.
    /// </summary>
    private static void BuildCourtInterface(MiniGameUi ui, GameManagerFizzelPong gm, PlayerPaddleFizzelPong player)
    {
        var canvas = ui.Canvas.transform;
        ui.ScoreText.gameObject.SetActive(false);
        var caption = ui.ScoreCanvas.transform.Find("ScoreCaption");
        // A score canvas without this caption is accepted, and the rest of the layout still runs.
        if (caption != null) caption!.gameObject.SetActive(false);
        ScoreStrip((RectTransform)ui.ScoreCanvas.transform);

        var board = Ui.Node(canvas, "Scoreboard").Anchor(new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(420, 72));
        var you = Ui.Label(board, Text("you"), UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "PlayerLabel");
        you.rectTransform.Anchor(new Vector2(0, 1), new Vector2(60, 0), new Vector2(140, 24));
        you.color = PlayerColor;
        var cpu = Ui.Label(board, Text("computer"), UiTheme.SmallFontSize, TextAnchor.MiddleCenter, "ComputerLabel");
        cpu.rectTransform.Anchor(new Vector2(1, 1), new Vector2(-60, 0), new Vector2(140, 24));
        cpu.color = ComputerColor;
        gm.playerScoreText = Ui.Label(board, "0", 40, TextAnchor.MiddleCenter, "PlayerScoreText");
        gm.playerScoreText.rectTransform.Anchor(new Vector2(0, 0), new Vector2(60, 0), new Vector2(140, 48));
        gm.computerScoreText = Ui.Label(board, "0", 40, TextAnchor.MiddleCenter, "ComputerScoreText");
        gm.computerScoreText.rectTransform.Anchor(new Vector2(1, 0), new Vector2(-60, 0), new Vector2(140, 48));

        var button = Ui.Button(canvas, Text("paddle"), player.PaddleVector, "PaddleButton");
        ((RectTransform)button.transform).Anchor(new Vector2(0, 0), new Vector2(8, 90), new Vector2(104, 120));
        button.GetComponent<Image>()!.color = new Color(PlayerColor.r, PlayerColor.g, PlayerColor.b, 0.55f);
        button.transform.SetAsFirstSibling();
        // Moved to the front of the list after the button, so the order is board, button, then the
        // canvas's other children, which draw over both.
        board.SetAsFirstSibling();
    }

    /// <summary>The score canvas's best, gems and coins lines side by side in one strip under the court.</summary>
    private static void ScoreStrip(RectTransform strip)
    {
        strip.Anchor(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(780, 58));
        string[] rows = ["BestScore", "Gems", "Coins"];
        for (int i = 0; i < rows.Length; i++)
        {
            // Three columns of 260 fill the strip's 780. The first puts its icon at 20, its
            // caption at 56 and its number at 176, ending at 246; the next starts at 280.
            float x = 20 + i * 260;
            x = Place(strip, rows[i] + "Icon", x, 26, 36);
            x = Place(strip, rows[i] + "Caption", x, 120, 120);
            Place(strip, rows[i] + "Text", x, 70, 70);
        }
    }

    /// <summary>Puts a line's part at x, centred on the strip's height; the x after it.</summary>
    private static float Place(RectTransform strip, string name, float x, float width, float advance)
    {
        // A missing part, or one that is not a RectTransform, takes no room: x comes back
        // unchanged and the next part of that column moves left into its place.
        if (strip.Find(name) is not RectTransform part) return x;
        part.Anchor(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, part.sizeDelta.Y));
        return x + advance;
    }
}
