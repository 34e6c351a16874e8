using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>
/// The runner scene entered from the arcade hub, headless, with the arcade save loaded. Tests may hand in their own
/// ground templates; <see cref="Sequence"/> builds pieces whose contents come from a list, one per spawn.
/// </summary>
internal sealed class RunnerWorld : IDisposable
{
    public readonly ArcadeWorld W;
    public PlayerFizzelRun Player = null!;
    public FizzelRunCamera Camera = null!;

    public RunnerWorld(bool infoSeen = true, Func<GameObject>?[]? templates = null, int seed = 1, int bestScore = -1)
    {
        W = new ArcadeWorld(seed);
        W.Hub();
        if (infoSeen) W.Prefs.SetInt("infoMiniGame2", 1);
        if (bestScore >= 0) W.Prefs.SetInt(PlayerFizzelRun.BestScoreKey, bestScore);
        Load(templates);
    }

    public SceneHarness H => W.H;

    public void Load(Func<GameObject>?[]? templates = null)
    {
        if (templates != null) H.Load(FizzelRunBuilder.Name, () => FizzelRunBuilder.Build(templates));
        else H.Load(FizzelRunBuilder.Name);
        H.StepFrames(1);
        Player = EngineObject.FindObjectOfType<PlayerFizzelRun>(true)!;
        Camera = EngineObject.FindObjectOfType<FizzelRunCamera>(true)!;
    }

    public int Score => W.Prefs.GetInt(PlayerFizzelRun.ScoreKey);

    public int Best => W.Prefs.GetInt(PlayerFizzelRun.BestScoreKey);

    public Land[] Pieces => EngineObject.FindObjectsOfType<Land>().OrderBy(l => l.transform.position.X).ToArray();

    public Vector2 Velocity => Player.playerRigid!.velocity;

    /// <summary>Steps until the figure stands on the ground again (or the time runs out).</summary>
    public bool StepUntilLanded(float timeout = 3f) => H.StepUntil(() => Player.isGround && MathF.Abs(Velocity.Y) < 0.01f, timeout, "landed");

    /// <summary>
    /// Templates that all build the next piece of a list (the last one repeats): a test decides what each spawned piece
    /// carries, in spawn order.
    /// </summary>
    public static Func<GameObject>?[] Sequence(params FizzelRunBuilder.Placed[][] pieces)
    {
        var templates = new Func<GameObject>?[Land.TemplateCount];
        int next = 0;
        GameObject Build()
        {
            var items = pieces[Math.Min(next, pieces.Length - 1)];
            next++;
            return FizzelRunBuilder.Piece(templates, items, "Piece" + next);
        }
        for (int i = 0; i < templates.Length; i++) templates[i] = Build;
        return templates;
    }

    public static FizzelRunBuilder.Placed[] Plain => [];

    public static FizzelRunBuilder.Placed[] With(FizzelRunBuilder.Item kind, float x = 0f, float y = 0.5f) => [new(kind, x, y)];

    public void Dispose() => W.Dispose();
}
