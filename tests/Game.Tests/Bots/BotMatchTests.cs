/*
 * Plays a seeded four against four fight and checks the first death: who gets the credit, what is
 * switched off on the victim, and how the survivors react. The bots act on their own once each has
 * a target; the test only steps time and reads the manager's list of deaths.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Bots;

/// <summary>Two teams of four shooter bots in the arena fight under the test match manager.</summary>
[Collection("GameStatics")]
public sealed class BotMatchTests
{
    [Fact]
    public void Two_teams_of_four_fight_until_someone_dies_and_the_kill_is_credited()
    {
        using var w = BotWorld.Arena(seed: 7);
        for (int i = 0; i < 4; i++)
        {
            w.Bot("Blue" + i, 0, new Vector3(-17, 0, -15 + i * 3), brain: true);
            w.Bot("Red" + i, 1, new Vector3(17, 0, -15 + i * 3), brain: true);
        }
        w.h.StepFrames(1);
        // Targets are handed out after all eight bots are listed, because GetTarget picks among
        // the live enemies in that list.
        foreach (var b in w.manager.bots) b.aICharacter!.SetTarget(w.manager.GetTarget(b.teamId));

        w.h.StepUntil(() => w.manager.deaths.Count > 0, 120f, "someone dies");
        var (victim, killer) = w.manager.deaths[0];
        Assert.NotNull(killer);
        Assert.True(ReferenceEquals(killer, victim) || killer!.teamId != victim.teamId, "a kill is credited to an enemy (or to oneself by a grenade)");
        Assert.False(victim.GetLifeStatus());
        var dead = (Enemy)victim;
        Assert.False(dead.aICharacter!.enabled);
        Assert.False(dead.agent!.enabled);
        Assert.False(dead.characterBar!.gameObject.activeSelf);

        // The others go on: their brains drop the dead target.
        w.h.Step(2f);
        // A survivor may have no target, another target, or still hold the victim, as long as it
        // is not attacking it.
        foreach (var b in w.manager.bots.Where(b => b.GetLifeStatus()))
            Assert.True(b.aICharacter!.targetCharacter == null || b.aICharacter.targetCharacter != victim || b.aICharacter.state != AICharacter.AIState.Attacking);
    }
}
