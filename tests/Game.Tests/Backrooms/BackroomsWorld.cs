using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Backrooms;

/// <summary>
/// A backrooms maze built by the game's builder, offline (the offline flag set) or online (flag absent), with the
/// message box present and the intro shown before unless asked otherwise.
/// </summary>
internal sealed class BackroomsWorld : IDisposable
{
    public readonly SceneHarness H;
    public Game.Backrooms Manager = null!;
    public readonly List<int> Collected = new();
    public int Wins;

    public BackroomsWorld(bool online = false, string scene = BackroomsBuilder.Name, bool introShown = true, int seed = 1, SceneHarness? harness = null, bool monster = false)
    {
        if (harness is null) GameStatics.ResetAll();
        H = harness ?? new SceneHarness(seed);
        GameLocalization.EnsureLoaded();
        H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        GameBoot.EnsureProfile();
        if (online) PlayerPrefs.DeleteKey("GameModeType");
        else PlayerPrefs.SetInt("GameModeType", 1);
        PlayerPrefs.SetString("Nickname", "Tester");
        PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
        if (introShown) PlayerPrefs.SetInt(Game.Backrooms.IntroShownKey, 1);
        GameLaunch.ModeName = BackroomsBuilder.ModeName;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        GameEvents.OnWin += () => Wins++;
        H.Load(scene, () =>
        {
            if (InfoDialog.Instance == null) InfoDialog.Build();
            Manager = scene == BackroomsBuilder.Name ? BackroomsBuilder.Build() : BackroomsBuilder.BuildSecond();
        });
        // The monster stays out of the rules under test unless a test wants it.
        if (!monster) Monster.enableCombat = false;
        H.StepFrames(1);
    }

    public Player Player => Manager.player!;

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public BotAI Monster => Manager.botAI!;

    public List<PickupItem> ActiveKeys => Manager.pickupItemManager!.pickupItems.Where(p => p != null && p.gameObject.activeSelf).Select(p => p!).ToList();

    public GameObject Gate => Manager.gateAnimator!.gameObject;

    public int Coins => MenuManager.GetRodevuds();

    /// <summary>Drops the player at a point and lets the physics report what it touches there.</summary>
    public void Put(Vector3 position, int frames = 3)
    {
        var t = new GameObject("Drop").transform;
        t.position = position;
        Player.MoveCharacter(t);
        H.StepFrames(frames);
    }

    /// <summary>Walks into each key of the drawn set in turn, the first <paramref name="count"/> of them.</summary>
    public void CollectKeys(int count = Game.Backrooms.KeyCount)
    {
        var keys = Manager.pickupItemManager!.pickupItems.ToList();
        for (int i = 0; i < count; i++) Put(keys[i]!.transform.position);
    }

    public Vector3 ExitPosition => Manager.finalTrigger!.transform.position - new Vector3(0, 1, 0);

    public bool AtStart(Character c) => Manager.startPosition_Transform.Any(t => Flat(c.transform.position, t!.position) < 0.05f);

    public bool AtWaitPoint(Character c) => Manager.spawnPosition_Transform.Any(t => Flat(c.transform.position, t!.position) < 0.05f);

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}
