/*
 * Loads the watchable arena scene and follows one bot through death and return, checking that its
 * brain, agent, bar and health are restored. It uses SceneHarness directly, so it resets the
 * game's static state itself.
 */
using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Bots;

/// <summary>The watchable bot arena: the bots fight, die, and come back at their spawns.</summary>
[Collection("GameStatics")]
public sealed class BotsTestSceneTests
{
    [Fact]
    public void The_arena_bots_fight_and_the_dead_come_back()
    {
        GameStatics.ResetAll();
        using var h = new SceneHarness(seed: 3);
        try
        {
            SceneCatalog.RegisterAll(h.Runtime.Scenes);
            h.Load(BotsTestScene.Name);
            h.StepFrames(1);
            var gm = EngineObject.FindObjectOfType<BotsTestManager>()!;
            Assert.Equal(8, gm.bots.Count);
            Assert.All(gm.bots, b => Assert.True(b.agent!.isOnNavMesh));
            Enemy? dead = null;
            // The condition stores the bot it finds, so the next wait follows that same bot.
            h.StepUntil(() => (dead = gm.bots.FirstOrDefault(b => !b.GetLifeStatus())) != null, 120f, "a bot dies");
            h.StepUntil(() => dead!.GetLifeStatus(), 3.5f, "the bot comes back");
            Assert.True(dead!.aICharacter!.enabled);
            Assert.True(dead.agent!.isOnNavMesh);
            Assert.True(dead.characterBar!.gameObject.activeSelf);
            Assert.Equal(dead.initialHealth, dead.health);
        }
        finally
        {
            // Runs even when an assert fails, so leftover static state does not reach the next
            // test.
            GameStatics.ResetAll();
        }
    }
}
