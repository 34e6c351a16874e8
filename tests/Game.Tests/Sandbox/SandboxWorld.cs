using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Sandbox;

/// <summary>Records the actions the local player would send to the game server.</summary>
public sealed class RecordingSync : PlayerNetworkSync
{
    public readonly List<PlayerActionEnum> actions = new();

    public override void SendAction(PlayerActionEnum action) => actions.Add(action);
}

/// <summary>
/// A sandbox scene built by the game's builder: "Sandbox" offline (the offline flag set) or online (flag absent), or
/// "OnlineSandbox". The local player's sends are recorded instead of going to a server.
/// </summary>
internal sealed class SandboxWorld : IDisposable
{
    public readonly SceneHarness H = new();
    public Game.Sandbox Manager = null!;
    public readonly RecordingSync Sync;
    public readonly List<int> Kills = new();
    public int AnimationsUsed;

    public SandboxWorld(bool online, string scene = SandboxBuilder.Name, Action? beforeLoad = null)
    {
        GameStatics.ResetAll();
        GameLocalization.EnsureLoaded();
        H.Runtime.Scenes.Register("MainMenu", () => new GameObject("menu"));
        GameBoot.EnsureProfile();
        if (!online) PlayerPrefs.SetInt("GameModeType", 1);
        PlayerPrefs.SetString("Nickname", "Tester");
        PlayerPrefs.SetInt("FirstStartGamePlayer", 1);
        GameLaunch.ModeName = scene;
        GameEvents.OnEnemyKilled += Kills.Add;
        GameEvents.OnAnimationUsed += () => AnimationsUsed++;
        beforeLoad?.Invoke();
        H.Load(scene, () => Manager = scene == SandboxBuilder.OnlineName ? SandboxBuilder.BuildOnline() : SandboxBuilder.Build());
        Sync = Player.gameObject.AddComponent<RecordingSync>();
        Player.playerNetworkSync = Sync;
        H.StepFrames(1);
    }

    public Player Player => Manager.player!;

    public ControllerCanvas Canvas => Manager.controllerCanvas!;

    public SandboxCardManager Menu => Canvas.sandboxCardManager!;

    public OnlinePlayer Avatar(int i = 0) => (OnlinePlayer)Manager.characters[i]!;

    public Vector3[] SpawnPoints => Manager.startPosition_Transform.Select(t => t!.position).ToArray();

    /// <summary>On the spawn point (or any of them) as seen from above; the controller settles the height itself.</summary>
    public bool AtSpawn(Character c, int? index = null) => index is { } i ? Near(c, SpawnPoints[i]) : SpawnIndex(c) >= 0;

    public int SpawnIndex(Character c) => Array.FindIndex(SpawnPoints, p => Near(c, p));

    private static bool Near(Character c, Vector3 p)
    {
        var d = c.transform.position - p;
        return new Vector2(d.X, d.Z).Length() < 0.05f && MathF.Abs(d.Y) < 0.2f;
    }

    /// <summary>Opens the item menu the way its button does; the menu sets itself up the first time.</summary>
    public void OpenMenu()
    {
        Canvas.SandboxMenu(true);
        H.StepFrames(1);
    }

    /// <summary>The cards on show, in the order the layout places them.</summary>
    public List<SandboxCards> VisibleCards()
        => Menu.cardPool!.parent!.Children.Select(t => t.gameObject.GetComponent<SandboxCards>()).Where(c => c != null && c.gameObject.activeSelf).Select(c => c!).ToList();

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}
