using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The bird scene entered from the arcade hub, the info panel seen unless told otherwise.</summary>
internal sealed class BirdWorld : IDisposable
{
    public readonly ArcadeWorld W;
    public readonly int GemsBefore;
    public readonly int CoinsBefore;

    public BirdWorld(bool infoSeen = true, int seed = 1, Action<ArcadeWorld>? before = null)
    {
        W = new ArcadeWorld(seed);
        var hub = W.Hub();
        if (infoSeen) W.Prefs.SetInt("infoMiniGame4", 1);
        W.Prefs.SetInt("ChooseMiniGame", 3);
        before?.Invoke(W);
        GemsBefore = W.Data.gems;
        CoinsBefore = W.Data.coins;
        hub.Play();
        W.H.StepFrames(2);
        Assert.NotNull(Gm);
    }

    public SceneHarness H => W.H;

    public GameManagerZelvoBird Gm => EngineObject.FindObjectOfType<GameManagerZelvoBird>()!;
    public PlayerZelvoBird Bird => Gm.player!;
    public Vector3 BirdAt => Bird.transform.position;

    /// <summary>One frame, with a flap (space) pressed in it when asked.</summary>
    public void Frame(bool flap = false)
    {
        var f = new InputFrame { MousePosition = new System.Numerics.Vector2(640, 360) };
        if (flap) f.PressedKeys.Add(KeyCode.Space);
        H.Feed(f);
        H.StepFrames(1);
    }

    public PipesZelvoBird[] Pipes => EngineObject.FindObjectsOfType<PipesZelvoBird>();

    public void Dispose() => W.Dispose();
}
