using System.Numerics;
using Vorbix.Engine;
using P = Vorbix.Engine.Physics;

namespace Vorbix.Engine.Tests.Physics;

/// <summary>A body moved, turned, or both by its transform is found by queries at its new pose and no longer at the old.</summary>
public sealed class PoseSyncTests : PhysicsFixture
{
    public static TheoryData<string, bool, bool> Poses => new()
    {
        { "static", true, false }, { "static", false, true }, { "static", true, true },
        { "kinematic", true, false }, { "kinematic", false, true }, { "kinematic", true, true },
        { "child of kinematic", true, true },
    };

    // A 4 m bar along its own X axis: a ray straight down 1.5 m from its middle along that axis hits it, across it misses.
    private static bool HitsDown(Vector3 at) => P.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, 10f);

    [Theory]
    [MemberData(nameof(Poses))]
    public void QueriesFindTheBarWhereItsTransformPutIt(string kind, bool move, bool turn)
    {
        var bar = Box("Bar", Vector3.Zero, new Vector3(4, 0.2f, 0.2f));
        var moved = bar.transform;
        if (kind == "kinematic") bar.AddComponent<Rigidbody>().isKinematic = true;
        if (kind == "child of kinematic")
        {
            var holder = new GameObject("Holder");
            holder.AddComponent<Rigidbody>().isKinematic = true;
            bar.transform.SetParent(holder.transform);
            moved = holder.transform;
        }
        Steps(2);
        Assert.True(HitsDown(new Vector3(1.5f, 0, 0)));

        var place = move ? new Vector3(10, 0, 0) : Vector3.Zero;
        var turned = turn ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) : Quaternion.Identity;
        moved.position = place;
        moved.rotation = turned;
        var along = Vector3.Transform(Vector3.UnitX, turned) * 1.5f;
        var across = Vector3.Transform(Vector3.UnitZ, turned) * 1.5f;

        // At once on a sync (no step between), at the next step, and again a few steps on.
        for (int round = 0; round < 3; round++)
        {
            if (round == 0) P.SyncTransforms();
            else Steps(round == 1 ? 1 : 3);
            Assert.True(HitsDown(place + along), $"round {round}: no hit along the bar at {place + along}");
            Assert.True(HitsDown(place - along));
            Assert.False(HitsDown(place + across), $"round {round}: hit across the bar at {place + across}");
            if (move) Assert.False(HitsDown(new Vector3(1.5f, 0, 0)), "still found at its old place");
        }
    }

    // Moves smaller than the broad phase's margins leave the tree as it is: the queries must still see every one.
    [Theory]
    [InlineData(0.02f, false)]
    [InlineData(0.02f, true)]
    [InlineData(0.3f, false)]
    [InlineData(0.3f, true)]
    public void AKinematicBarNudgedAcrossIsFoundAtEachNewPlace(float nudge, bool stepBetween)
    {
        var bar = Box("Bar", Vector3.Zero, new Vector3(4, 0.2f, 0.2f));
        bar.AddComponent<Rigidbody>().isKinematic = true;
        // Others around it, so the bar sits in the tree under boxes of its own rather than alone at its root.
        for (int i = 0; i < 4; i++) Box("Other" + i, new Vector3(-20 + i * 12, 0, 8), Vector3.One);
        Steps(2);
        for (int i = 1; i <= 12; i++)
        {
            var z = nudge * i;
            bar.transform.position = new Vector3(0, 0, z);
            if (stepBetween) Steps(1);
            else P.SyncTransforms();
            Assert.True(HitsDown(new Vector3(1.5f, 0, z + 0.09f)), $"nudge {i}: not found at its leading edge");
            Assert.False(HitsDown(new Vector3(1.5f, 0, z - 0.11f)), $"nudge {i}: found behind its trailing edge");
        }
    }

    // The step looks for contacts before it moves anything: a kinematic body put by its transform onto another body
    // must be in the tree's pairs by then, in whatever way the tree was brought up to date.
    [Theory]
    [InlineData(0.6f)]
    [InlineData(6f)]
    public void AKinematicBoxPutOntoABallTouchesItInTheNextStep(float distance)
    {
        var ball = Ball("Ball", new Vector3(0, 1, 0));
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        var log = ball.AddComponent<Recorder>();
        var box = Box("Box", new Vector3(distance + 1.2f, 1, 0), Vector3.One);
        box.AddComponent<Rigidbody>().isKinematic = true;
        for (int i = 0; i < 4; i++) Box("Other" + i, new Vector3(-20 + i * 12, 0, 8), Vector3.One);
        Steps(3);
        Assert.Equal(0, log.Count("collision enter Box"));

        box.transform.position = new Vector3(0.9f, 1, 0);
        Steps(1);
        Assert.Equal(1, log.Count("collision enter Box"));
    }
}
