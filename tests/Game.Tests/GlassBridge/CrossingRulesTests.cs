using Vorbix.Engine;

namespace Vorbix.Game.Tests.GlassBridge;

/// <summary>What a step on a panel does to the pairs, the known panels and the next crossing move.</summary>
[Collection("GameStatics")]
public sealed class CrossingRulesTests
{
    /// <summary>Pair 0 is panels 0 (holds) and 1 (breaks); pair 1 is panels 2 and 3.</summary>
    private static GlassBridgeWorld Fixed()
    {
        var w = new GlassBridgeWorld();
        var m = w.Manager;
        for (int i = 0; i < 4; i++) m.savesGlassPlatforms[i].ResetPlatform();
        m.savesGlassPlatforms[1].SetPlatformDestroy();
        m.savesGlassPlatforms[3].SetPlatformDestroy();
        return w;
    }

    private static int[] Indexes(Game.GlassBridge m, IEnumerable<GlassPlatform> panels)
        => panels.Select(p => m.savesGlassPlatforms.IndexOf(p)).ToArray();

    public static TheoryData<string, int, bool, bool, int, int[], int[], int[], bool> Steps() => new()
    {
        // case, panel stepped on, held, already used, pair index after, list entries 0 and 1, obstacles on, known safe, next move scheduled
        { "the holding panel of the current pair", 0, true, false, 2, [0, 0], [1], [0], true },
        { "the breaking panel of the current pair", 1, false, false, 2, [0, 0], [1], [], false },
        { "a fresh panel outside the current pair", 2, true, false, 2, [0, 1], [], [2], true },
        { "a fresh breaking panel outside the pair", 3, false, false, 2, [0, 1], [3], [], false },
        { "a used panel of the current pair again", 0, true, true, 0, [0, 0], [1], [0], true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AStepUpdatesThePairTheKnownPanelsAndTheObstacles(string what, int panel, bool held, bool used, int pairAfter, int[] entries, int[] obstacles, int[] known, bool scheduled)
    {
        using var w = Fixed();
        var m = w.Manager;
        m.CancelInvoke();
        int count = m.glassPlatforms.Count;
        m.PanelPassed(held, used, m.savesGlassPlatforms[panel]);

        Assert.True(pairAfter == m.idPairPanels, what);
        Assert.Equal(entries, Indexes(m, m.glassPlatforms.Take(2)));
        Assert.Equal(count, m.glassPlatforms.Count);
        Assert.Equal(obstacles, Enumerable.Range(0, 4).Where(i => m.savesGlassPlatforms[i].obstacle!.enabled).ToArray());
        Assert.Equal(known, Enumerable.Range(0, 4).Where(i => m.savesGlassPlatforms[i].platformMarker).ToArray());
        Assert.Equal(scheduled, m.IsInvoking(nameof(Game.GlassBridge.StartCharacterMove)));
        if (!used && pairAfter > 0) Assert.All(m.glassPlatforms.Take(2), p => Assert.True(p.platformUsed));
    }

    [Fact]
    public void StepsAfterTheLastPairAreIgnored()
    {
        using var w = Fixed();
        var m = w.Manager;
        m.CancelInvoke();
        m.idPairPanels = m.glassPlatforms.Count;
        m.PanelPassed(true, false, m.savesGlassPlatforms[0]);
        Assert.Equal(m.glassPlatforms.Count, m.idPairPanels);
        Assert.False(m.savesGlassPlatforms[0].platformMarker);
        Assert.False(m.IsInvoking());
    }

    [Fact]
    public void EveryPairHasOneBreakingPanelAndTheLineWearsNumberedVestsAtItsStartPlaces()
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            using var w = new GlassBridgeWorld(seed);
            var m = w.Manager;
            for (int k = 0; k < m.glassPlatforms.Count; k += 2)
            {
                Assert.NotEqual(m.glassPlatforms[k].platformDestroy, m.glassPlatforms[k + 1].platformDestroy);
                // A breaking panel has nothing to stand on and its own entry volume.
                var broken = m.glassPlatforms[k].platformDestroy ? m.glassPlatforms[k] : m.glassPlatforms[k + 1];
                Assert.False(broken.collider!.enabled);
                Assert.True(broken.platformDestroyTrigger!.enabled);
                Assert.False(broken.GetTrigger!.enabled);
            }
            Assert.Equal(8, m.orderCharacter.Count);
            Assert.Equal(8, m.orderCharacter.Distinct().Count());
            Assert.Contains(w.Player, m.orderCharacter);
            for (int i = 0; i < m.orderCharacter.Count; i++)
            {
                var c = m.orderCharacter[i];
                var vest = c.meshController!.accessMesh[Game.GlassBridge.VestSlot]!;
                Assert.Same(m.meshVest, vest.sharedMesh);
                Assert.Same(m.materialeslVest[i], vest.GetMaterial(0));
                Assert.True(System.Numerics.Vector3.Distance(m.spawnPositions[i]!.position, c.transform.position) < 0.1f);
                Assert.True(c.gameObject.activeSelf);
            }
            foreach (var r in w.Runners)
            {
                var mover = r.GetEnemyMoveTo()!;
                Assert.True(mover.enabled);
                Assert.Equal(0.1f, mover.postJumpTime);
                Assert.Equal(2.5f, mover.GetAgent!.stoppingDistance);
                Assert.Same(m, r.gameManager);
            }
            Assert.Equal(-25f, w.Player.playerController!.gravity);
            Assert.Equal(3f, w.Player.playerController.JumpHeight);
        }
    }

    [Fact]
    public void AnOrderOfTheLineIsNotAlwaysTheSame()
    {
        var orders = new HashSet<string>();
        for (int seed = 1; seed <= 4; seed++)
        {
            using var w = new GlassBridgeWorld(seed);
            orders.Add(string.Join(",", w.Manager.orderCharacter.Select(c => c.name)));
        }
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void FollowersCloseUpOneEveryTwoSecondsOntoTheSolvedPairsNearestFirstPassingOverThePlayer()
    {
        using var w = Fixed();
        var m = w.Manager;
        m.CancelInvoke();
        m.StopAllCoroutines();
        // Three pairs solved: both entries of each name its holding panel.
        for (int k = 0; k < 6; k += 2)
        {
            var safe = m.glassPlatforms[k].platformDestroy ? m.glassPlatforms[k + 1] : m.glassPlatforms[k];
            m.glassPlatforms[k] = m.glassPlatforms[k + 1] = safe;
        }
        m.idPairPanels = 6;
        var runners = w.Runners;
        m.orderCharacter = [runners[0], w.Player, runners[1], runners[2], runners[3], runners[4]];
        // Nobody actually walks: arrivals would start moves of their own.
        foreach (var r in runners)
        {
            r.GetEnemyMoveTo()!.newTarget = default;
            r.GetEnemyMoveTo()!.GetAgent!.enabled = false;
        }

        m.StartCharacterMove();
        Assert.Contains(m.glassPlatforms[m.idPairList[0]].transform.position, new[] { m.glassPlatforms[6].transform.position, m.glassPlatforms[7].transform.position });
        Assert.Equal(m.glassPlatforms[m.idPairList[0]].transform.position, runners[0].GetEnemyMoveTo()!.newTarget);
        w.Ads.H.Step(1.9f);
        Assert.Equal(default, runners[1].GetEnemyMoveTo()!.newTarget);
        w.Ads.H.Step(0.2f);
        Assert.Equal(m.glassPlatforms[4].transform.position, runners[1].GetEnemyMoveTo()!.newTarget);
        w.Ads.H.Step(2f);
        Assert.Equal(m.glassPlatforms[2].transform.position, runners[2].GetEnemyMoveTo()!.newTarget);
        w.Ads.H.Step(2f);
        Assert.Equal(m.glassPlatforms[0].transform.position, runners[3].GetEnemyMoveTo()!.newTarget);
        w.Ads.H.Step(4f);
        Assert.Equal(default, runners[4].GetEnemyMoveTo()!.newTarget);
    }

    [Fact]
    public void ALeaderWhoBreaksAPanelFallsDiesAndTheNextInLineLeadsAtOnce()
    {
        using var w = Fixed();
        var m = w.Manager;
        var runners = w.Runners;
        m.orderCharacter = [runners[0], runners[1], w.Player, runners[2]];
        w.StepOn(runners[0], m.savesGlassPlatforms[1]);
        Assert.True(runners[0].isFalling);
        Assert.False(m.savesGlassPlatforms[1].model!.activeSelf);
        Assert.True(m.savesGlassPlatforms[1].shatteringParticle!.isPlaying);
        Assert.Equal(2, m.idPairPanels);

        Assert.True(w.Ads.H.StepUntil(() => runners[0].isKill, 4f, "the fall ends in the drop"));
        Assert.Equal("falling", runners[0].currentAnim);
        Assert.Same(runners[1], m.orderCharacter[0]);
        // The new leader is sent straight on to a panel of the next pair.
        var target = runners[1].GetEnemyMoveTo()!.newTarget;
        Assert.Contains(target, new[] { m.glassPlatforms[2].transform.position, m.glassPlatforms[3].transform.position });
    }

    [Fact]
    public void WhenEveryPairIsSolvedTheRunnersWalkToTheEndPlatformAndLeaveTheLineThere()
    {
        using var w = new GlassBridgeWorld();
        var m = w.Manager;
        m.CancelInvoke();
        var runners = w.Runners;
        // Two runners on the last row's holding panel, the player back on the start platform.
        var last = m.glassPlatforms.Count - 2;
        var safe = m.glassPlatforms[last].platformDestroy ? m.glassPlatforms[last + 1] : m.glassPlatforms[last];
        m.orderCharacter = [runners[0], runners[1], w.Player];
        foreach (var r in runners.Skip(2)) r.gameObject.SetActive(false);
        w.StepOn(runners[0], safe);
        w.StepOn(runners[1], safe);
        m.CancelInvoke();
        m.idPairPanels = m.glassPlatforms.Count;

        m.StartCharacterMove();
        Assert.True(w.Ads.H.StepUntil(() => m.orderCharacter.Count == 1, 15f, "both runners reach the end platform"));
        Assert.Same(w.Player, m.orderCharacter[0]);
        Assert.True(w.Ads.H.StepUntil(() => runners.Take(2).All(r => r.transform.position.Z > Game.Scenes.GlassBridgeBuilder.EndPlatformZ + 1f), 5f, "on the end platform"));
        Assert.All(runners.Take(2), r => Assert.False(r.isKill));
    }
}
