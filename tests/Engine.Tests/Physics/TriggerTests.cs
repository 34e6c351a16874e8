using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics;

public sealed class TriggerTests : PhysicsFixture
{
    private (GameObject zone, BoxCollider box, Recorder zoneLog) Zone(Vector3 position, Vector3 size)
    {
        var zone = Box("Zone", position, size);
        var box = zone.GetComponent<BoxCollider>()!;
        box.isTrigger = true;
        return (zone, box, zone.AddComponent<Recorder>());
    }

    [Fact]
    public void BodyFallingThroughATriggerEntersStaysAndExits()
    {
        var (_, _, zoneLog) = Zone(new Vector3(0, 5, 0), new Vector3(4, 2, 4));
        var ball = Ball("Ball", new Vector3(0, 8, 0), radius: 0.25f);
        var ballLog = ball.AddComponent<Recorder>();

        Steps(100);

        Assert.Equal(["trigger enter Ball", "trigger stay Ball", "trigger exit Ball"], zoneLog.Distinct());
        Assert.Equal(["trigger enter Zone", "trigger stay Zone", "trigger exit Zone"], ballLog.Distinct());
        Assert.True(ball.transform.position.Y < 3f, "triggers must not stop bodies");
    }

    public static TheoryData<string> WaysToBeInside => new() { "enable collider", "make trigger", "grow", "activate object", "add collider" };

    [Theory]
    [MemberData(nameof(WaysToBeInside))]
    public void ColliderAlreadyInsideIsReportedAsEntering(string how)
    {
        var ball = Ball("Ball", new Vector3(0, 5, 0));
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 5, 0);
        var log = zone.AddComponent<Recorder>();
        BoxCollider? box = null;
        if (how != "add collider")
        {
            box = zone.AddComponent<BoxCollider>();
            box.size = new Vector3(4, 4, 4);
            box.isTrigger = true;
        }
        switch (how)
        {
            case "enable collider": box!.enabled = false; break;
            case "make trigger": box!.isTrigger = false; break;
            case "grow": box!.size = new Vector3(0.1f, 0.1f, 0.1f); box.center = new Vector3(0, 3, 0); break;
            case "activate object": zone.SetActive(false); break;
        }
        Steps(5);
        Assert.DoesNotContain("trigger enter Ball", log.Log);

        switch (how)
        {
            case "enable collider": box!.enabled = true; break;
            case "make trigger": box!.isTrigger = true; break;
            case "grow": box!.size = new Vector3(4, 4, 4); box.center = Vector3.Zero; break;
            case "activate object": zone.SetActive(true); break;
            case "add collider":
                box = zone.AddComponent<BoxCollider>();
                box.size = new Vector3(4, 4, 4);
                box.isTrigger = true;
                break;
        }
        log.Log.RemoveAll(l => l.StartsWith("collision stay", StringComparison.Ordinal));
        Steps(2);
        Assert.Equal(["trigger enter Ball", "trigger stay Ball"], log.Log.Where(l => l.StartsWith("trigger", StringComparison.Ordinal)));
        // A solid box turned into a trigger ends its contact.
        Assert.Equal(how == "make trigger" ? 1 : 0, log.Count("collision exit Ball"));
    }

    public static TheoryData<string> WaysToLeave => new() { "disable trigger", "disable other", "destroy other", "deactivate other", "move other" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void ExitIsReportedWhenEitherSideGoes(string how)
    {
        var (_, box, zoneLog) = Zone(new Vector3(0, 5, 0), new Vector3(4, 4, 4));
        var ball = Ball("Ball", new Vector3(0, 5, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        Steps(3);
        Assert.Equal(1, zoneLog.Count("trigger enter Ball"));

        switch (how)
        {
            case "disable trigger": box.enabled = false; break;
            case "disable other": ball.GetComponent<SphereCollider>()!.enabled = false; break;
            case "destroy other": EngineObject.Destroy(ball); break;
            case "deactivate other": ball.SetActive(false); break;
            case "move other": rb.position = new Vector3(20, 5, 0); break;
        }
        Steps(3);

        Assert.Equal(1, zoneLog.Count("trigger exit Ball"));
        Assert.Equal("trigger exit Ball", zoneLog.Log[^1]);
    }

    [Fact]
    public void StaticCollidersDoNotTriggerAndIgnoredLayersDoNot()
    {
        var (_, _, zoneLog) = Zone(new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        Box("Wall", new Vector3(1, 0, 0), Vector3.One);
        var enemy = Ball("Enemy", new Vector3(-1, 0, 0), layer: "Enemy");
        enemy.GetComponent<Rigidbody>()!.useGravity = false;
        Vorbix.Engine.Physics.IgnoreLayerCollision(0, LayerMask.NameToLayer("Enemy"));

        Steps(5);

        Assert.Empty(zoneLog.Log);
    }

    [Fact]
    public void TriggerCallbacksAlsoReachTheRigidbodyObjectOfAChildCollider()
    {
        Zone(new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        var root = new GameObject("Root");
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var rootLog = root.AddComponent<Recorder>();
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        child.AddComponent<SphereCollider>();
        var childLog = child.AddComponent<Recorder>();
        var quiet = child.AddComponent<Recorder>();
        quiet.enabled = false;

        Steps(1);

        Assert.Equal(["trigger enter Zone"], rootLog.Log);
        Assert.Equal(["trigger enter Zone"], childLog.Log);
        Assert.Empty(quiet.Log);
    }
}
