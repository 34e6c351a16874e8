using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics2DLayer;

public sealed class ContactTests : Physics2DFixture
{
    [Fact]
    public void LandingBodyGetsEnterStayExitWithContactsAndRelativeVelocity()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var body = Body("Crate", new Vector2(0, 3));
        var bodyLog = body.gameObject.AddComponent<Recorder>();

        Steps(100);
        Assert.Equal(["collision enter Ground", "collision stay Ground"], bodyLog.Distinct());
        Assert.Equal(["collision enter Crate", "collision stay Crate"], groundLog.Distinct());

        var hit = Assert.Single(bodyLog.Enters);
        Assert.Same(ground.GetComponent<BoxCollider2D>(), hit.collider);
        Assert.Same(body.GetComponent<BoxCollider2D>(), hit.otherCollider);
        Assert.Same(ground, hit.gameObject);
        Assert.Null(hit.rigidbody);
        Assert.Same(body, hit.otherRigidbody);
        // Taken as the contact began: about the speed of a 2.5 m fall, the ground coming up at the body.
        float impact = MathF.Sqrt(2f * 9.81f * 2.5f);
        Assert.InRange(hit.relativeVelocity.Y, impact - 0.5f, impact + 0.5f);
        Assert.InRange(MathF.Abs(hit.relativeVelocity.X), 0f, 0.01f);
        Assert.NotEmpty(hit.contacts);
        foreach (var c in hit.contacts)
        {
            Assert.Equal(0f, c.normal.X, 3);
            Assert.Equal(1f, c.normal.Y, 3); // away from the ground, toward the receiver
            Assert.InRange(c.point.Y, -0.05f, 0.05f);
            Assert.InRange(c.point.X, -0.51f, 0.51f);
        }
        var seen = Assert.Single(groundLog.Enters);
        Assert.Equal(-hit.relativeVelocity, seen.relativeVelocity);
        Assert.All(seen.contacts, c => Assert.Equal(-1f, c.normal.Y, 3));

        body.velocity = new Vector2(0, 8);
        Steps(3);
        Assert.Equal("collision exit Ground", bodyLog.Distinct()[^1]);
        Assert.Equal("collision exit Crate", groundLog.Distinct()[^1]);
        Assert.Equal(1, bodyLog.Log.Count(l => l == "collision exit Ground"));
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected internal override void OnCollisionEnter2D(Collision2D collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillHear()
    {
        var ground = Ground();
        ground.AddComponent<Thrower>();
        var groundLog = ground.AddComponent<Recorder>();
        var body = Body("Crate", new Vector2(0, 1));
        var log = body.gameObject.AddComponent<Recorder>();
        Steps(40);
        Assert.Contains("collision enter Crate", groundLog.Log);
        Assert.Contains("collision enter Ground", log.Log);
        Assert.Single(rt.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
        Assert.Equal("collision stay Ground", log.Log[^1]);
    }

    [Fact]
    public void CallbacksReachTheBodyObjectOfAChildCollider()
    {
        Ground();
        var root = new GameObject("Cart");
        root.transform.position = new Vector3(0, 2, 0);
        root.AddComponent<Rigidbody2D>().freezeRotation = true;
        var rootLog = root.AddComponent<Recorder>();
        var wheel = new GameObject("Wheel");
        wheel.transform.SetParent(root.transform, false);
        wheel.AddComponent<CircleCollider2D>();
        var wheelLog = wheel.AddComponent<Recorder>();
        Steps(60);
        Assert.Contains("collision enter Ground", rootLog.Log);
        Assert.Contains("collision enter Ground", wheelLog.Log);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic)]
    [InlineData(RigidbodyType2D.Kinematic)]
    public void BodyCrossingATriggerEntersStaysAndExits(RigidbodyType2D type)
    {
        var zone = Box("Zone", new Vector2(0, 0), new Vector2(2, 2));
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var body = Body("Runner", new Vector2(-3, 0), circle: true);
        body.bodyType = type;
        body.gravityScale = 0;
        body.velocity = new Vector2(5, 0);
        var bodyLog = body.gameObject.AddComponent<Recorder>();

        Steps(80);
        Assert.Equal(["trigger enter Runner", "trigger stay Runner", "trigger exit Runner"], zoneLog.Distinct());
        Assert.Equal(["trigger enter Zone", "trigger stay Zone", "trigger exit Zone"], bodyLog.Distinct());
        Assert.True(body.position.X > 3f, "triggers never stop bodies");
        Assert.Equal(5f, body.velocity.X, 3);
    }

    [Fact]
    public void TwoStaticCollidersNeverReportATrigger()
    {
        var zone = Box("Zone", new Vector2(0, 0), new Vector2(2, 2));
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var log = zone.AddComponent<Recorder>();
        Box("Wall", new Vector2(0.5f, 0), Vector2.One);
        Steps(5);
        Assert.Empty(log.Log);
    }

    [Fact]
    public void OneWayPlatformLetsABodyUpFromBelowAndHoldsItFromAbove()
    {
        var platform = Box("Platform", new Vector2(0, 2), new Vector2(4, 0.5f));
        platform.GetComponent<BoxCollider2D>()!.usedByEffector = true;
        platform.AddComponent<PlatformEffector2D>();
        var platformLog = platform.AddComponent<Recorder>();
        var body = Body("Jumper", new Vector2(0, 0));
        body.freezeRotation = true;
        body.velocity = new Vector2(0, 10); // peaks about 5 m up
        var log = body.gameObject.AddComponent<Recorder>();

        float peak = 0;
        for (int i = 0; i < 200; i++)
        {
            Steps(1);
            peak = MathF.Max(peak, Y(body));
            if (Y(body) < 2f) Assert.DoesNotContain("collision enter Platform", log.Log);
        }
        Assert.True(peak > 4f, $"held under the platform (peak {peak})");
        // Back down onto its top: held there.
        Assert.InRange(Y(body), 2.25f + 0.5f - 0.005f, 2.25f + 0.5f + 0.03f);
        Assert.Equal(["collision enter Platform", "collision stay Platform"], log.Distinct());
        Assert.Equal(["collision enter Jumper", "collision stay Jumper"], platformLog.Distinct());
    }

    [Fact]
    public void PlatformWithoutOneWayIsSolidFromBelow()
    {
        var platform = Box("Platform", new Vector2(0, 2), new Vector2(4, 0.5f));
        platform.GetComponent<BoxCollider2D>()!.usedByEffector = true;
        platform.AddComponent<PlatformEffector2D>().useOneWay = false;
        var body = Body("Jumper", new Vector2(0, 0));
        body.velocity = new Vector2(0, 10);
        var log = body.gameObject.AddComponent<Recorder>();
        Steps(30);
        Assert.Contains("collision enter Platform", log.Log);
        Assert.True(Y(body) < 2f);
    }

    public static TheoryData<string, string[], string[]> Removals => new()
    {
        // how, what the ground's script sees last, what the crate's own script sees last
        { "simulated off", ["collision exit Crate"], ["collision exit Ground"] },
        { "collider disabled", ["collision exit Crate"], ["collision exit Ground"] },
        { "object destroyed", ["collision exit Crate"], [] },
        { "object deactivated", ["collision exit Crate"], [] },
        { "body destroyed", ["collision exit Crate"], ["collision exit Ground"] },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void LeavingTheWorldEndsTheContactWithOneExit(string how, string[] groundTail, string[] crateTail)
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var body = Body("Crate", new Vector2(0, 1));
        var crateLog = body.gameObject.AddComponent<Recorder>();
        Steps(60);
        Assert.Equal("collision stay Crate", groundLog.Log[^1]);

        groundLog.Log.Clear();
        crateLog.Log.Clear();
        switch (how)
        {
            case "simulated off": body.simulated = false; break;
            case "collider disabled": body.GetComponent<BoxCollider2D>()!.enabled = false; break;
            case "object destroyed": EngineObject.Destroy(body.gameObject); break;
            case "object deactivated": body.gameObject.SetActive(false); break;
            case "body destroyed": EngineObject.Destroy(body); break;
        }
        Steps(10);
        // A collider whose body is destroyed stays, as a static one: static shapes never touch each other.
        Assert.Equal(groundTail, groundLog.Log);
        Assert.Equal(crateTail, crateLog.Log);
    }

    [Fact]
    public void BodyNotSimulatedHasNoContactsQueriesOrMotionUntilSwitchedBack()
    {
        var zone = Box("Zone", new Vector2(0, 0), new Vector2(4, 4));
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var body = Body("Ghost", new Vector2(0, 0));
        body.simulated = false;
        body.velocity = new Vector2(1, 0);
        Steps(10);
        Assert.Empty(zoneLog.Log);
        Assert.Equal(Vector2.Zero, body.position);
        Assert.DoesNotContain(Physics2D.OverlapCircleAll(Vector2.Zero, 1f), c => c.gameObject.name == "Ghost");
        Assert.Contains(Physics2D.OverlapCircleAll(Vector2.Zero, 1f), c => c.gameObject.name == "Zone");

        body.simulated = true;
        body.gravityScale = 0;
        Steps(1);
        Assert.Equal("trigger enter Ghost", zoneLog.Log[0]);
        Assert.True(body.position.X > 0f, "the stored velocity comes back with the body");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoredLayerPairsPassThroughEachOther(bool ignored)
    {
        int player = LayerMask.NameToLayer("Player");
        int ground = LayerMask.NameToLayer("Ground");
        Ground("Ground");
        var body = Body("Crate", new Vector2(0, 2), layer: "Player");
        if (ignored) Physics2D.IgnoreLayerCollision(player, ground);
        Assert.Equal(ignored, Physics2D.GetIgnoreLayerCollision(ground, player));
        Steps(60);
        if (ignored) Assert.True(Y(body) < -1f);
        else Assert.True(Y(body) > 0.4f);

        // Switching the pair back on later takes effect for new contacts.
        Physics2D.IgnoreLayerCollision(player, ground, false);
        body.position = new Vector2(0, 2);
        body.velocity = Vector2.Zero;
        Steps(60);
        Assert.True(Y(body) > 0.4f);
    }

    [Fact]
    public void IgnoringALayerPairEndsContactsAlreadyTouching()
    {
        var ground = Ground("Ground");
        var log = ground.AddComponent<Recorder>();
        var body = Body("Crate", new Vector2(0, 1), layer: "Player");
        Steps(40);
        Assert.Equal("collision stay Crate", log.Log[^1]);

        Physics2D.IgnoreLayerCollision(LayerMask.NameToLayer("Player"), LayerMask.NameToLayer("Ground"));
        Steps(1);
        Assert.Equal("collision exit Crate", log.Log[^1]);
        Steps(30);
        Assert.True(Y(body) < -1f, "falls through once the pair is ignored");

        // A layer change of the object itself counts the same way.
        body.position = new Vector2(0, 1);
        body.velocity = Vector2.Zero;
        body.gameObject.layer = LayerMask.NameToLayer("Default");
        Steps(40);
        Assert.True(Y(body) > 0.4f);
    }
}
