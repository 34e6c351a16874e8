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

    /// <summary>The overhead plate: name, health slider, level with icon, chat balloon and the damage-number pool.</summary>
    public static CharacterBar Bar(Transform parent)
    {
        // The plate is drawn flat on the screen at 0.45 pixels per unit of its size, before the bar grows with distance.
        var canvas = Ui.WorldCanvas(parent, "CharacterBar", 45f);
        var go = canvas.gameObject;
        go.transform.localPosition = new Vector3(0, BarHeight, 0);
        go.transform.localScale = new Vector3(0.01f);
        var bar = go.AddComponent<CharacterBar>();

        // Names, chat lines and podium names can be other players' text: plain labels, never read for tags.
        bar.nameText = Ui.PlainLabel(go.transform, "", 18, TextAnchor.MiddleCenter, "Name");
        bar.nameText.rectTransform.anchoredPosition = new Vector2(0, 30);
        bar.healthSlider = Ui.Slider(go.transform, 0, 1, 1);
        bar.healthSlider.interactable = false;
        bar.healthSlider.rectTransform.sizeDelta = new Vector2(100, 10);
        bar.fillHealthSlider = bar.healthSlider.fillRect != null ? bar.healthSlider.fillRect.GetComponent<Image>() : null;
        if (bar.healthSlider.handleRect != null) bar.healthSlider.handleRect.gameObject.SetActive(false);
        bar.level_Image = Ui.Image(go.transform, null, new Vector2(16, 16), null, "LevelIcon");
        bar.level_Image.rectTransform.anchoredPosition = new Vector2(-62, 0);
        bar.level_Text = Ui.Label(bar.level_Image.transform, "", 12, TextAnchor.MiddleCenter, "Level");
        bar.level_Image.gameObject.SetActive(false); // bots have no player level

        var balloon = Ui.Panel(go.transform, new Color(1, 1, 1, 0.85f), "MessagePanel");
        balloon.rectTransform.sizeDelta = new Vector2(140, 28);
        balloon.rectTransform.anchoredPosition = new Vector2(0, 60);
        bar.onlinePlayerMessage_Panel = balloon.gameObject;
        bar.onlinePlayerMessage_Text = Ui.PlainLabel(balloon.transform, "", 14, TextAnchor.MiddleCenter, "Message");
        balloon.gameObject.SetActive(false);

        var podium = Ui.Node(go.transform, "VictoryPodium", new Vector2(160, 60));
        bar.victoryPodium_Panel = podium.gameObject;
        bar.podiumName_Text = Ui.PlainLabel(podium, "", 18, TextAnchor.MiddleCenter, "PodiumName");
        bar.podiumKillCount_Text = Ui.Label(podium, "0", 14, TextAnchor.MiddleLeft, "Kills");
        bar.podiumAssistCount_Text = Ui.Label(podium, "0", 14, TextAnchor.MiddleRight, "Assists");
        bar.podiumMvpIcon_Image = Ui.Image(podium, "mvp", new Vector2(20, 20), null, "Mvp");
        bar.podiumMvpIcon_Image.gameObject.SetActive(false);
        podium.gameObject.SetActive(false);

        var numbers = Ui.Node(go.transform, "DamageNumbers", new Vector2(0, 0));
        var pool = numbers.gameObject.AddComponent<DamageTextPool>();
        pool.spawnParent = numbers;
        pool.damageTextPrefab = DamageNumber;
        bar.textPool = pool;
        return bar;
    }

    /// <summary>The template of one damage number.</summary>
    public static GameObject DamageNumber()
    {
        var rt = Ui.Node(null, "DamageText", new Vector2(80, 30));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 28;
        text.alignment = TextAnchor.MiddleCenter;
        text.supportRichText = false;
        text.color = new Color(1f, 0.9f, 0.2f);
        var number = rt.gameObject.AddComponent<DamageText>();
        number.textMesh = text;
        return rt.gameObject;
    }
}
