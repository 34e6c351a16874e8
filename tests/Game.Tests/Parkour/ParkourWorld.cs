using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Parkour;

/// <summary>
/// The offline "Parkour" scene built by the game's builder on a desktop, with the events it raises recorded and a
/// keyboard that tests hold keys on. With ads, the fake ad SDK and a started ad manager come first.
/// </summary>
internal sealed class ParkourWorld : IDisposable
{
    public readonly SceneHarness H;
    public Game.Parkour Manager = null!;
    public readonly List<int> Checkpoints = new();
    public int Wins;
    public readonly List<int> Collected = new();
    public AdManager? Ads;
    private readonly AdsWorld? adsWorld;
    private readonly InputFrame held = new();

    public ParkourWorld(bool ads = false, int startBalance = 100, Action? beforeLoad = null, Action<Game.Parkour>? configure = null)
    {
        if (ads)
        {
            adsWorld = new AdsWorld();
            H = adsWorld.H;
            Ads = adsWorld.StartManager();
        }
        else
        {
            GameStatics.ResetAll();
            H = new SceneHarness(facts: AppFacts.Desktop());
            using (H.Runtime.Construct()) new GameObject("AnalyticsManager", typeof(AnalyticsManager));
        }
        GameLocalization.EnsureLoaded();
        H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        GameBoot.EnsureProfile();
        MenuManager.EditRodevudCount(MenuManager.GetRodevuds() - startBalance, false);
        PlayerPrefs.SetInt("GameModeType", 1);
        PlayerPrefs.SetString("Nickname", "Tester");
        PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
        GameLaunch.ModeName = ParkourBuilder.Name;
        GameEvents.OnParkourCheckpointReached += Checkpoints.Add;
        GameEvents.OnWin += () => Wins++;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        beforeLoad?.Invoke();
        H.Load(ParkourBuilder.Name, () =>
        {
            Manager = ParkourBuilder.Build();
            configure?.Invoke(Manager);
        });
        H.StepFrames(1);
    }

    public Player Player => Manager.player!;

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public OfferMessage Offer => Canvas.offerMessage!;

    public Vector3 Position => Player.transform.position;

    public static int Balance => MenuManager.GetRodevuds();

    /// <summary>Puts the player inside a trigger's volume, the way running through it would.</summary>
    public void Enter(Component trigger)
    {
        var at = new GameObject("At").transform;
        at.position = trigger.transform.position - new Vector3(0, 1, 0);
        Player.MoveCharacter(at);
        H.StepFrames(2);
    }

    public void EnterCheckpoint(int id) => Enter(Manager.checkpointTriggers[id]!);

    /// <summary>Drops the player over the water; it lands in the fall-out volume.</summary>
    public void Fall()
    {
        var over = new GameObject("OverWater").transform;
        over.position = new Vector3(20, -4, 30);
        Player.MoveCharacter(over);
        Assert.True(H.StepUntil(() => Position.Y > -1f, 3f, "the return from the water"), "the fall never came back");
    }

    public void Hold(KeyCode k) => held.HeldKeys.Add(k);

    public void Release(KeyCode k) => held.HeldKeys.Remove(k);

    /// <summary>One frame of the held keys plus keys pressed within it.</summary>
    public void Frame(params KeyCode[] pressed)
    {
        var f = new InputFrame { MousePosition = new Vector2(640, 360) };
        f.HeldKeys.UnionWith(held.HeldKeys);
        f.PressedKeys.UnionWith(pressed);
        H.Runtime.Input.Feed(f);
        H.StepFrames(1);
    }

    public bool Near(Vector3 p, float within = 0.05f)
    {
        var d = Position - p;
        return new Vector2(d.X, d.Z).Length() < within && MathF.Abs(d.Y) < 0.3f;
    }

    public void Dispose()
    {
        if (adsWorld != null) adsWorld.Dispose();
        else H.Dispose();
        GameStatics.ResetAll();
    }
}
