/*
 * Runs the offline race in a ParkourWorld, which drives the player and records checkpoints, wins
 * and collected rewards. One test plays the whole course through simulated keys with RunCourse and
 * Steer; the others place the player in a trigger or let it fall, to reach a single rule quickly.
 * The amounts tie the tests together: 15 per checkpoint at once, 200 for the finish with the
 * delayed result, and 20 for a return to the last checkpoint. The balance is static, so each test
 * that checks it sets its own starting value.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Parkour;

/// <summary>The offline race in the built scene: the course with the keys, checkpoints, falls and the offer, the result.</summary>
[Collection("GameStatics")]
public sealed class ParkourRaceTests
{
    private static readonly ParkourBuilder.Platform[] Course = ParkourBuilder.Course;

    /// <summary>
    /// Runs the course the way a player at the keyboard would: forward held, strafing to line up with the next
    /// platform, a jump near the far edge. Returns false when the player fell.
    /// </summary>
    private static bool RunCourse(ParkourWorld w, int maxFrames = 3000)
    {
        // The last platform stood on. It keeps its value in the air, so the steering goes on
        // aiming at the platform after it until the player lands.
        int current = 0;
        w.Hold(KeyCode.W);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            var p = w.Position;
            if (p.Y < -2f) return false;
            // The platform under the player, or -1 when there is none. The 0.3 margin keeps a
            // player on the very edge counted, and the height check rules out platforms that are
            // merely passed above or below.
            int under = Array.FindIndex(Course, c => p.X >= c.MinX - 0.3f && p.X <= c.MaxX + 0.3f && p.Z >= c.NearZ - 0.3f && p.Z <= c.FarZ + 0.3f && MathF.Abs(p.Y - c.Top.Y) < 0.25f);
            bool grounded = w.Player.characterController!.isGrounded;
            if (under >= 0 && grounded) current = under;
            if (current == ParkourBuilder.FinishPad)
            {
                // On the finish pad: walk on through the finish gate.
                if (w.Manager.Finished) break;
                Steer(w, 0f);
                w.Frame();
                continue;
            }
            var here = Course[current];
            var next = Course[current + 1];
            bool onHere = under == current && grounded;
            // Aims at the next platform's centre, held to the strip both platforms share, 0.35 in
            // from its sides. With this one from -2 to 2 and the next from 1 to 5, the strip is
            // 1.35 to 1.65 and a centre of 3 becomes 1.65. Neighbours must overlap by at least
            // 0.7, or Math.Clamp throws because its minimum exceeds its maximum.
            float target = onHere
                ? Math.Clamp(next.Top.X, MathF.Max(here.MinX, next.MinX) + 0.35f, MathF.Min(here.MaxX, next.MaxX) - 0.35f)
                : next.Top.X;
            bool aligned = MathF.Abs(p.X - target) < 0.15f;
            // Heads for the strip until lined up, then for the next centre, also during the jump.
            // In the air the wider dead zone applies.
            Steer(w, onHere && !aligned ? target : next.Top.X, onHere);
            // Line up before the edge; jump from the last half metre.
            if (onHere && !aligned && p.Z > here.FarZ - 1.2f) w.Release(KeyCode.W);
            else w.Hold(KeyCode.W);
            if (onHere && aligned && p.Z > here.FarZ - 0.5f) w.Frame(KeyCode.Space);
            else w.Frame();
        }
        w.Release(KeyCode.W);
        w.Release(KeyCode.A);
        w.Release(KeyCode.D);
        // Also false when the frames run out before the finish, not only after a fall.
        return w.Manager.Finished;
    }

    /// <summary>
    /// Lets go of both keys first, so that at most one is held afterwards. Within the dead zone
    /// neither is, which stops the player swinging around the target: 0.2 to the left of it, D is
    /// held with the fine zone of 0.1 but not with the coarse one of 0.25.
    /// </summary>
    private static void Steer(ParkourWorld w, float targetX, bool fine = true)
    {
        float dx = targetX - w.Position.X;
        float dead = fine ? 0.1f : 0.25f;
        w.Release(KeyCode.A);
        w.Release(KeyCode.D);
        if (dx > dead) w.Hold(KeyCode.D);
        else if (dx < -dead) w.Hold(KeyCode.A);
    }

    [Fact]
    public void TheCourseIsRunWithTheKeysAndTheCheckpointsAndTheFinishPayTheResult()
    {
        using var w = new ParkourWorld(startBalance: 100);
        Assert.Equal("00:00", w.Canvas.timerGame!.text);

        Assert.True(RunCourse(w), "the player fell at " + w.Position);
        // The recorded numbers count from one, while idCheckpoint is the index from zero, so the
        // third checkpoint is 3 here and 2 below.
        Assert.Equal([1, 2, 3], w.Checkpoints);
        Assert.Equal(2, w.Manager.idCheckpoint);
        Assert.Equal(1, w.Wins);
        Assert.False(w.Offer.gameObject.activeSelf);
        // The checkpoints were paid as they were reached; the finish is paid with the result.
        Assert.Equal(145, ParkourWorld.Balance);
        Assert.Equal([15, 15, 15], w.Collected);

        // The stopwatch stopped at the finish; the result follows two seconds later.
        string stopped = w.Canvas.timerGame!.text;
        Assert.NotEqual("00:00", stopped);
        // 1.5 seconds is still inside the delay; one more second passes it.
        w.H.Step(1.5f);
        Assert.False(w.Canvas.gameResult_Panel!.activeSelf);
        w.H.Step(1f);
        Assert.Equal(stopped, w.Canvas.timerGame!.text);
        Assert.True(w.Canvas.gameResult_Panel!.activeSelf);
        Assert.False(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Canvas.gameTimer_Panel!.activeSelf);
        Assert.False(w.Player.playerController!.enabled);

        var tab = w.Manager.resultGameTab!;
        // 200 for the finish plus 3 × 15 = 245. Only the 200 is paid now, as the 45 was paid on
        // the way: 145 + 200 = 345.
        Assert.Equal("245", tab.totalText!.text);
        Assert.Equal(["200", "45"], tab.resultGameCells.Select(c => c!.count_Text!.text));
        Assert.EndsWith(" x3", tab.resultGameCells[1]!.reason_Text!.text, StringComparison.Ordinal);
        Assert.True(tab.repeatGame_Button!.activeSelf);
        Assert.Equal(345, ParkourWorld.Balance);
        Assert.Equal([15, 15, 15, 200], w.Collected);
        Assert.Equal(1, MenuManager.dataManager!.count_wins);

        // The ad's doubling pays the whole total once more, once.
        w.Manager.RewardDoubleGameResult();
        w.Manager.RewardDoubleGameResult();
        Assert.Equal(590, ParkourWorld.Balance);
        Assert.Equal("490", tab.totalText!.text);
        Assert.False(tab.double_Button!.activeSelf);
    }

    [Theory]
    [InlineData(0, 200, "200", " x0", "0")]
    [InlineData(1, 215, "215", " x1", "15")]
    public void AFinishAfterFewerCheckpointsShowsAndPaysOnlyThose(int checkpoints, int paid, string total, string countSuffix, string checkpointAmount)
    {
        using var w = new ParkourWorld(startBalance: 0);
        // Checkpoints are entered directly by index, without running the course. The step after
        // the finish is longer than the two seconds before the result opens.
        for (int id = 0; id < checkpoints; id++) w.EnterCheckpoint(id);
        w.Enter(w.Manager.finalTrigger!);
        w.H.Step(2.5f);

        var tab = w.Manager.resultGameTab!;
        Assert.Equal(total, tab.totalText!.text);
        Assert.EndsWith(countSuffix, tab.resultGameCells[1]!.reason_Text!.text, StringComparison.Ordinal);
        Assert.Equal(checkpointAmount, tab.resultGameCells[1]!.count_Text!.text);
        Assert.Equal(paid, ParkourWorld.Balance);
        Looks.BoxFit.AssertNoEmptyRowAtBottom((RectTransform)tab.transform);
    }

    [Fact]
    public void ACheckpointAndTheFinishFireOnceAndAColliderWithoutACharacterFiresNothing()
    {
        using var w = new ParkourWorld(startBalance: 0);
        // A kinematic body with a collider, placed in the gate, is enough to touch the trigger.
        // That nothing fires shows that it takes a character and not just a contact.
        var crate = new GameObject("Crate", typeof(BoxCollider), typeof(Rigidbody));
        crate.GetComponent<Rigidbody>()!.isKinematic = true;
        crate.transform.position = w.Manager.checkpointTriggers[0]!.transform.position;
        w.H.StepFrames(3);
        Assert.Empty(w.Checkpoints);
        Assert.True(w.Manager.checkpointTriggers[0]!.gameObject.activeSelf);

        w.EnterCheckpoint(0);
        Assert.False(w.Manager.checkpointTriggers[0]!.gameObject.activeSelf);
        // The gate was switched off by the first entry, so going there again neither counts nor
        // pays.
        w.EnterCheckpoint(0);
        Assert.Equal([1], w.Checkpoints);
        Assert.Equal(15, ParkourWorld.Balance);
        w.H.ExpectLog(LogType.Log, "checkpoint_offline_0_Parkour");
        Assert.True(w.Canvas.notice!.gameObject.activeSelf);
        Assert.Equal("Checkpoint!", w.Canvas.notice.GetComponentInChildren<Text>()!.text);
        w.H.Step(2.5f);
        Assert.False(w.Canvas.notice.gameObject.activeSelf);

        w.Enter(w.Manager.finalTrigger!);
        w.Enter(w.Manager.finalTrigger!);
        w.H.Step(2.5f);
        Assert.Equal(1, w.Wins);
        Assert.Equal(15 + 200, ParkourWorld.Balance);
    }

    /// <summary>
    /// Each checkpoint adds 15 before the fall, and the return costs 20. Two checkpoints from 100
    /// give 130, or 110 after paying. From 4, one gives 19, which is too little, so the player
    /// stays at the start; from 5 it gives exactly 20, which is accepted and leaves 0.
    /// </summary>
    public static TheoryData<int, int, bool, bool, int, string> Falls => new()
    {
        // checkpoints reached, balance, press the price button, offer shown, balance after, where the player ends
        { 0, 100, false, false, 100, "start" },
        { 2, 100, false, true, 130, "start" },
        { 2, 100, true, true, 110, "checkpoint" },
        { 1, 4, true, true, 19, "start" },
        { 1, 5, true, true, 0, "checkpoint" },
        { 3, 5, true, true, 30, "checkpoint" },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void AFallReturnsToTheStartAndOffersTheLastCheckpointOnceOneWasReached(int reached, int balance, bool pay, bool offered, int balanceAfter, string endsAt)
    {
        using var w = new ParkourWorld(startBalance: balance);
        for (int id = 0; id < reached; id++) w.EnterCheckpoint(id);
        w.H.Step(2.5f);

        w.Fall();
        // Offline the fall leads to the first start point, before any offer is taken up.
        var start = w.Manager.start_Transform[0]!.position;
        Assert.True(w.Near(start), "not at the start: " + w.Position);
        Assert.Equal(offered, w.Offer.gameObject.activeSelf);
        if (offered)
        {
            Assert.Equal("20", w.Offer.offerPrice_Text!.text);
            Assert.True(w.Offer.adOffer_Button!.gameObject.activeSelf);
        }
        if (pay) w.Offer.OfferForRodevuds();
        w.H.StepFrames(2);

        Assert.Equal(balanceAfter, ParkourWorld.Balance);
        // The last checkpoint reached has index reached - 1: after two it is number 1.
        var expected = endsAt == "start" ? start : w.Manager.checkpoint_Transform[reached - 1]!.position;
        Assert.True(w.Near(expected), "expected at the " + endsAt + ", is at " + w.Position);
        // A refused payment keeps the offer open; an accepted one closes it.
        Assert.Equal(offered && !(pay && endsAt == "checkpoint"), w.Offer.gameObject.activeSelf);
    }

    /// <summary>
    /// The minute runs from the start or from the last ad asked for. With 30 and 40 the second
    /// checkpoint comes at 70 seconds and asks; with 61 and 30 it comes at 91, but only 30 after
    /// the first ad, and does not.
    /// </summary>
    public static TheoryData<float, float, bool, bool> AdSpacing => new()
    {
        // seconds from the start to the first checkpoint, then to the second; interstitial asked at each
        { 10f, 20f, false, false },
        { 30f, 40f, false, true },
        { 61f, 30f, true, false },
        { 61f, 61f, true, true },
    };

    [Theory]
    [MemberData(nameof(AdSpacing))]
    public void ACheckpointAsksForAQuickInterstitialAtMostOnceAMinuteCountedFromTheStart(float first, float second, bool firstAsks, bool secondAsks)
    {
        using var w = new ParkourWorld(ads: true);
        var ads = w.Ads!;
        // Clears the recorded caller just before the entry, so that an earlier request cannot be
        // taken for this one.
        bool Asked(int id, float after)
        {
            w.H.Step(after);
            ads.lastShowCaller = "";
            w.EnterCheckpoint(id);
            return ads.lastShowCaller.Contains("CheckpointAd", StringComparison.Ordinal);
        }
        Assert.Equal(firstAsks, Asked(0, first));
        Assert.Equal(secondAsks, Asked(1, second));
    }

    [Theory]
    [InlineData(false, 1.5f, -20f)]
    [InlineData(true, 3f, -25f)]
    public void TheOlderJumpTuningIsAppliedOfflineOnlyWhenTheSceneAsksForIt(bool oldJumpSettings, float jumpHeight, float gravity)
    {
        // The flag is set through the configure callback while the world is built; the jump height
        // and gravity are then read from the player without any jump being made.
        using var w = new ParkourWorld(configure: gm => gm.oldJumpSettings = oldJumpSettings);
        Assert.Equal(jumpHeight, w.Player.playerController!.JumpHeight);
        Assert.Equal(gravity, w.Player.playerController.gravity);
    }
}
