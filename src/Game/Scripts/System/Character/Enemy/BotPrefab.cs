using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game;

/// <summary>
/// Builds a shooter bot: the fighter body with a navigation agent, the mover, the brain and the overhead bar with its
/// damage numbers. The match wires the manager, the scene pools and the weapon afterwards.
/// </summary>
public static class BotPrefab
{
    public const float BarHeight = 2.6f;

    /// <summary>Where bots aim on a fighter's body (its capsule is 1.8 high).</summary>
    public const float ChestHeight = 1.1f;

    public static GameObject Build(string name, WeaponListSO weapons, Action<GameObject>? attachModel = null, Color? bodyColor = null)
    {
        var root = CharacterPrefab.Build<Enemy>(name, weapons, attachModel, bodyColor);
        var enemy = root.GetComponent<Enemy>()!;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = 5f;
        agent.acceleration = 12f;
        agent.angularSpeed = 360f;
        agent.radius = 0.5f;
        agent.height = 2f;
        agent.stoppingDistance = 0.2f;

        var mover = root.AddComponent<EnemyMoveTo>();
        mover.enemy = enemy;
        mover.agent = agent;

        var brain = root.AddComponent<AICharacter>();
        brain.character = enemy;
        brain.agent = agent;
        brain.animator = enemy.animator;
        brain.aimTarget = root.transform.Find("AimTarget");
        brain.targetAimHeight = ChestHeight;
        brain.targetLayer = LayerMask.GetMask("Character");
        brain.obstacleLayer = LayerMask.GetMask("Default", "Obstacle", "Ground");
        if (enemy.attackCloseIn != null) enemy.attackCloseIn.botAI = brain;

        enemy.agent = agent;
        enemy.enemyMoveTo = mover;
        enemy.aICharacter = brain;
        enemy.characterBar = Bar(root.transform);
        return root;
    }

    /// <summary>
    /// The overhead plate: name, health slider, level with icon, chat balloon and the damage-number pool. It is a card in
    /// the world (one canvas unit is a centimetre), so it shrinks on screen with distance until the bar's own growth
    /// takes over; names are other players' text and are drawn as typed.
    /// </summary>
    public static CharacterBar Bar(Transform parent)
    {
        var canvas = Ui.WorldCanvas(parent, "CharacterBar");
        canvas.perspective = true;
        var go = canvas.gameObject;
        go.transform.localPosition = new Vector3(0, BarHeight, 0);
        go.transform.localScale = new Vector3(0.01f);
        var bar = go.AddComponent<CharacterBar>();
        bar.canvasGroup = go.AddComponent<CanvasGroup>();
        bar.occlusionMask = LayerMask.GetMask("Default", "Obstacle", "Ground");

        bar.nameText = NameLabel(go.transform, 26, TextAnchor.MiddleCenter, "Name");
        bar.nameText.rectTransform.sizeDelta = new Vector2(240, 32);
        bar.nameText.rectTransform.anchoredPosition = new Vector2(0, 26);
        bar.nameText.color = Color.white;
        bar.healthSlider = Ui.Slider(go.transform, 0, 1, 1);
        bar.healthSlider.interactable = false;
        bar.healthSlider.rectTransform.sizeDelta = new Vector2(110, 14);
        bar.fillHealthSlider = bar.healthSlider.fillRect != null ? bar.healthSlider.fillRect.GetComponent<Image>() : null;
        if (bar.healthSlider.handleRect != null) bar.healthSlider.handleRect.gameObject.SetActive(false);
        bar.level_Image = Ui.Image(go.transform, "LevelIcons/0", new Vector2(30, 30), null, "LevelIcon");
        bar.level_Image.rectTransform.anchoredPosition = new Vector2(-74, 0);
        bar.level_Text = Ui.Label(bar.level_Image.transform, "1", 18, TextAnchor.MiddleCenter, "Level");
        bar.level_Text.rectTransform.Stretch();
        bar.level_Text.color = Color.white;
        bar.levelIcons = Enumerable.Range(0, 4).Select(i => new Sprite("LevelIcons/" + i)).ToArray();

        var balloon = Ui.Panel(go.transform, new Color(1, 1, 1, 0.9f), "MessagePanel");
        balloon.rectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 72), new Vector2(220, 40));
        bar.onlinePlayerMessage_Panel = balloon.gameObject;
        bar.onlinePlayerMessage_Text = NameLabel(balloon.transform, 20, TextAnchor.MiddleCenter, "Message");
        bar.onlinePlayerMessage_Text.rectTransform.Stretch();
        bar.onlinePlayerMessage_Text.color = Color.FromBytes(30, 30, 36);
        bar.onlinePlayerMessage_Animator = balloon.gameObject.AddComponent<Animator>();
        bar.onlinePlayerMessage_Animator.runtimeAnimatorController = MessageBalloon.Controller;
        balloon.gameObject.AddComponent<MessageBalloon>().panel = balloon.gameObject;
        balloon.gameObject.SetActive(false);

        var podium = Ui.Node(go.transform, "VictoryPodium", new Vector2(220, 90));
        // Low over the head, so the tallest step's label stays clear of the top of the picture.
        podium.anchoredPosition = new Vector2(0, 15);
        bar.victoryPodium_Panel = podium.gameObject;
        // The name nearest the head (clear of a tall hat); kills left and assists right over it, the MVP mark between them.
        var mid = new Vector2(0.5f, 0.5f);
        // Large and bold on a dark backing: the team colours are read over the sky and the fireworks.
        bar.podiumName_Text = NameLabel(podium, 44, TextAnchor.MiddleCenter, "PodiumName");
        bar.podiumName_Text.rectTransform.Anchor(mid, new Vector2(0, -14), new Vector2(300, 52));
        bar.podiumName_Text.fontStyle = FontStyle.Bold;
        bar.podiumName_Text.lineBacking = UiTheme.LineBackingColor;
        bar.podiumKillCount_Text = Ui.Label(podium, "0", 32, TextAnchor.MiddleRight, "Kills");
        bar.podiumKillCount_Text.rectTransform.Anchor(mid, new Vector2(-64, 28), new Vector2(80, 40));
        bar.podiumAssistCount_Text = Ui.Label(podium, "0", 32, TextAnchor.MiddleLeft, "Assists");
        bar.podiumAssistCount_Text.rectTransform.Anchor(mid, new Vector2(64, 28), new Vector2(80, 40));
        foreach (var t in new[] { bar.podiumKillCount_Text, bar.podiumAssistCount_Text })
        {
            t.color = Color.white;
            t.lineBacking = UiTheme.LineBackingColor;
        }
        bar.podiumMvpIcon_Image = Ui.Image(podium, "mvp", new Vector2(44, 44), null, "Mvp");
        bar.podiumMvpIcon_Image.rectTransform.anchoredPosition = new Vector2(0, 28);
        bar.podiumMvpIcon_Image.gameObject.SetActive(false);
        podium.gameObject.SetActive(false);

        var numbers = Ui.Node(go.transform, "DamageNumbers", new Vector2(0, 0));
        var pool = numbers.gameObject.AddComponent<DamageTextPool>();
        pool.spawnParent = numbers;
        pool.damageTextPrefab = DamageNumber;
        // The pool's offsets are in tenths of a metre, here 10 canvas units.
        pool.offsetUnit = 10f;
        bar.textPool = pool;
        return bar;
    }

    /// <summary>A label that shows its text as typed, never read as markup (names and chat from other players).</summary>
    public static Text NameLabel(Transform parent, int fontSize, TextAnchor alignment, string name)
    {
        var t = Ui.PlainLabel(parent, "", fontSize, alignment);
        t.gameObject.name = name;
        t.supportRichText = false;
        // A long name runs past its box rather than wrapping into a cut-off second line.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>The template of one damage number: 40 cm tall at its resting size.</summary>
    public static GameObject DamageNumber()
    {
        var rt = Ui.Node(null, "DamageText", new Vector2(120, 48));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 40;
        text.alignment = TextAnchor.MiddleCenter;
        text.supportRichText = false;
        text.fontStyle = FontStyle.Bold;
        text.color = new Color(1f, 0.9f, 0.2f);
        var number = rt.gameObject.AddComponent<DamageText>();
        number.textMesh = text;
        number.scaleUnit = 250f;
        return rt.gameObject;
    }
}
