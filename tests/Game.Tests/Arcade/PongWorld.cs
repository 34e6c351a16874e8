using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The pong scene entered from the arcade hub, the info panel seen unless told otherwise.</summary>
internal sealed class PongWorld : IDisposable
{
    public readonly ArcadeWorld W;
    public readonly GameManagerFizzelPong Gm;
    public readonly int GemsBefore;
    public readonly int CoinsBefore;

    public PongWorld(bool infoSeen = true, int seed = 1, Action<ArcadeWorld>? before = null)
    {
        W = new ArcadeWorld(seed);
        var hub = W.Hub();
        if (infoSeen) W.Prefs.SetInt("infoMiniGame5", 1);
        W.Prefs.SetInt("ChooseMiniGame", 4);
        before?.Invoke(W);
        GemsBefore = W.Data.gems;
        CoinsBefore = W.Data.coins;
        hub.Play();
        W.H.StepFrames(2);
        Gm = EngineObject.FindObjectOfType<GameManagerFizzelPong>()!;
        Assert.NotNull(Gm);
    }

    public Vorbix.Fixtures.SceneHarness H => W.H;

    public PlayerPaddleFizzelPong Player => Gm._playerPaddle!;
    public ComputerPaddleFizzelPong Computer => (ComputerPaddleFizzelPong)Gm.computerPaddle!;
    public Rigidbody2D BallBody => Gm.ball!.rigidbody!;

    public static string TextOf(Text? t) => t!.text;

    public void Dispose() => W.Dispose();
}
