/*
 * Checks what a character does when it is hurt, killed, revived, scaled or boosted. Each test
 * builds a CombatRange, acts on its characters directly and moves time on with the harness, then
 * compares the character's state with what the RecordingManager noted. A death reaches that
 * manager, which starts the respawn countdown, so revival is tested through the same path. Initial
 * health is 1000, and the damage figures are picked around that number.
 */
using System.Numerics;
using Vorbix.Engine;
using Xunit;

namespace Vorbix.Game.Tests.Combat;

/// <summary>
/// CombatRange resets static game state when it is built and disposed, so these classes share one
/// xUnit collection and do not run in parallel with each other.
/// </summary>
[Collection("GameStatics")]
public sealed class CharacterTests
{
    /// <summary>
    /// Index 0 is the victim on team 1; A and B, at 1 and 2, are both on team 0, so they can hurt
    /// the victim but not one another.
    /// </summary>
    private static CombatRange Three() => new(("Victim", 1, Vector3.Zero), ("A", 0, new Vector3(3f, 0f, 0f)), ("B", 0, new Vector3(-3f, 0f, 0f)));

    [Theory]
    [InlineData(600, 400, "A")] // the largest contributor who is not the killer
    [InlineData(300, 700, null)] // the killer gave the most: nobody
    [InlineData(500, 500, "A")] // a tie keeps the earlier entry: A hit first
    public void TheAssistGoesToTheLargestContributorUnlessThatIsTheKiller(int fromA, int fromB, string? assistant)
    {
        using var r = Three();
        var (victim, a, b) = (r[0], r[1], r[2]);
        victim.RecieveDamage(a, a.transform.position, fromA, "gunshot", "");
        // Each row adds up to 1000, so A's hit leaves the victim alive and B's hit brings health
        // to exactly 0: B is the killer in each row.
        victim.RecieveDamage(b, b.transform.position, fromB, "gunshot", "");
        Assert.True(victim.isKill);
        Assert.Equal((victim, (Character?)b), r.Manager.deaths.Single());
        Assert.Equal(assistant, r.Manager.assists.SingleOrDefault()?.nickname);
        Assert.Empty(victim.damageHistory);
    }

    [Fact]
    public void AKilledCharacterIgnoresHitsCountsDownAndRespawnsWhole()
    {
        using var r = Three();
        var (victim, a) = (r[0], r[1]);
        // Emptied first, so that the 3 found after the respawn proves a refill.
        victim.grenadeCount[0] = 0;
        victim.RecieveDamage(a, a.transform.position, 1200, "gunshot", "");
        // Ignored because the victim is already dead: health stays at 1000 - 1200 = -200 instead
        // of falling to -250, and no second death is recorded.
        victim.RecieveDamage(a, a.transform.position, 50, "gunshot", "");
        Assert.Equal(-200, victim.health);
        Assert.False(victim.collider!.enabled);
        Assert.Single(r.Manager.deaths);
        r.H.Step(1.5f);
        victim.StartRespawn(3); // restarts the countdown: one call only, 3 s from now
        // That is 4.4 s after the death, past the first 3 s countdown, which must therefore have
        // been dropped. The next step reaches 3.1 s after the restart.
        r.H.Step(2.9f);
        Assert.Empty(r.Manager.respawns);
        r.H.Step(0.2f);
        Assert.Single(r.Manager.respawns);
        Assert.False(victim.isKill);
        Assert.Equal(1000, victim.health);
        Assert.Equal(3, victim.grenadeCount[0]);
        Assert.True(victim.collider!.enabled);
        r.H.Step(4f);
        Assert.Single(r.Manager.respawns);
    }

    [Fact]
    public void TeammatesAndGodModeAreSparedAndOnlyTheLocalPlayersHitsOnOthersCountAsDealt()
    {
        using var r = Three();
        var (victim, a, b) = (r[0], r[1], r[2]);
        var dealt = new List<float>();
        GameEvents.OnDamageDealt += dealt.Add;
        a.RecieveDamage(b, b.transform.position, 100, "gunshot", "");
        Assert.Equal(1000, a.health);
        a.isPlayer = true;
        a.RecieveDamage(a, a.transform.position, 100, "gunshot", ""); // own grenade: hurts, no marker
        Assert.Equal(900, a.health);
        Assert.Empty(dealt);
        victim.RecieveDamage(a, a.transform.position, 40, "gunshot", "");
        Assert.Equal(new[] { 40f }, dealt);
        victim.GodMode = true;
        victim.RecieveDamage(a, a.transform.position, 40, "gunshot", "");
        Assert.Equal(960, victim.health);
        Assert.Single(dealt);
    }

    /// <summary>
    /// 5 x 0.5 = 2.5 goes to the even 2, and 1 x 0.5 = 0.5 would go to 0 but is held at 1. The
    /// initial health is changed along with the current one.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f, 2)]
    [InlineData(1, 0.5f, 1)]
    [InlineData(1000, 0.5f, 500)]
    public void ScaleHealthRoundsHalvesToEvenAndKeepsOne(int health, float multiplier, int expected)
    {
        using var r = Three();
        r[0].health = health;
        r[0].ScaleHealth(multiplier);
        Assert.Equal((expected, expected), (r[0].health, r[0].InitialHealth));
    }

    [Fact]
    public void BoostsOutsideTheRangeDoNothingAndAShrinkRestartsItsDuration()
    {
        using var r = Three();
        var c = r[0];
        c.ApplyBoost(2);
        c.ApplyBoost(6);
        Assert.Equal(Vector3.One, c.transform.localScale);
        c.ApplyBoost(5);
        Assert.Equal(new Vector3(0.6f), c.transform.localScale);
        r.H.Step(15f);
        c.ApplyBoost(5);
        // Now 34.5 s after the first shrink but 19.5 s after the second, so still being small
        // shows that the time is counted from the second. One more second, 20.5 s, ends it.
        r.H.Step(19.5f);
        Assert.Equal(new Vector3(0.6f), c.transform.localScale);
        r.H.Step(1f);
        Assert.Equal(Vector3.One, c.transform.localScale);
    }

    [Fact]
    public void KillDelayKillsWithoutASenderByGunshot()
    {
        using var r = Three();
        r[0].KillDelay(0f);
        r.H.StepFrames(1); // a bot's delayed kill is a delayed call, run on the next frame
        Assert.Equal((r[0], (Character?)null), r.Manager.deaths.Single());
        Assert.Equal("gunshot", r[0].GetCurrentAnim);
    }
}
