using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Physics2DLayer;

public sealed class QueryTests : Physics2DFixture
{
    private void Stage()
    {
        Ground("Ground");
        Box("Crate", new Vector2(0, 2), Vector2.One, "Enemy");
        var zone = Box("Zone", new Vector2(0, 4), Vector2.One, "Default");
        zone.GetComponent<BoxCollider2D>()!.isTrigger = true;
        Box("Hidden", new Vector2(0, 6), Vector2.One, "Ignore Raycast");
    }

    public static TheoryData<string, string?, float> Rays => new()
    {
        // mask, first thing hit going down from y = 10, its surface height
        { "all", "Hidden", 6.5f },
        { "Ground", "Ground", 0f },
        { "Enemy", "Crate", 2.5f },
        { "Ground Enemy", "Crate", 2.5f },
        { "Default", "Zone", 4.5f },
        { "Water", null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void RaycastHitsTheNearestColliderOnTheMaskedLayers(string mask, string? expected, float surface)
    {
        Stage();
        int m = mask == "all" ? Physics2D.AllLayers : LayerMask.GetMask(mask.Split(' '));
        var hit = Physics2D.Raycast(new Vector2(0, 10), new Vector2(0, -3), 20f, m);
        if (expected is null)
        {
            Assert.False(hit);
            Assert.Null(hit.collider);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, hit.collider!.gameObject.name);
        Assert.Equal(surface, hit.point.Y, 3);
        Assert.Equal(10f - surface, hit.distance, 3);
        Assert.Equal(new Vector2(0, 1), hit.normal);
        Assert.Same(hit.collider.transform, hit.transform);
    }

    [Fact]
    public void RaycastHonoursDistanceTheDefaultMaskTriggersAndStartingInside()
    {
        Stage();
        var down = -Vector2.UnitY;
        Assert.False(Physics2D.Raycast(new Vector2(0, 10), down, 3f, Physics2D.AllLayers), "the hidden box is 3.5 away");
        Assert.Equal("Zone", Physics2D.Raycast(new Vector2(0, 10), down).collider!.gameObject.name);

        Physics2D.queriesHitTriggers = false;
        Assert.Equal("Crate", Physics2D.Raycast(new Vector2(0, 10), down).collider!.gameObject.name);
        Physics2D.queriesHitTriggers = true;

        var inside = Physics2D.Raycast(new Vector2(0, 2), down, 10f, LayerMask.GetMask("Enemy", "Ground"));
        Assert.Equal("Crate", inside.collider!.gameObject.name);
        Assert.Equal(0f, inside.distance);
        Assert.Equal(new Vector2(0, 2), inside.point);
        Physics2D.queriesStartInColliders = false;
        Assert.Equal("Ground", Physics2D.Raycast(new Vector2(0, 2), down, 10f, LayerMask.GetMask("Enemy", "Ground")).collider!.gameObject.name);
    }

    [Fact]
    public void OverlapsFindShapesOnTheMaskedLayers()
    {
        Stage();
        int enemy = LayerMask.GetMask("Enemy");
        Assert.Equal("Crate", Physics2D.OverlapCircle(new Vector2(0.9f, 2), 0.45f, enemy)!.gameObject.name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(1.1f, 2), 0.05f, enemy));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, 2), 5f, LayerMask.GetMask("Water")));
        Assert.Equal(["Ground", "Crate", "Zone"], Physics2D.OverlapCircleAll(new Vector2(0, 2), 2.2f, ~LayerMask.GetMask("Ignore Raycast")).Select(c => c.gameObject.name));

        // A box between the crate and the zone touches neither; turned 45 degrees its corners reach both.
        Assert.Null(Physics2D.OverlapBox(new Vector2(0, 3), new Vector2(0.9f, 0.9f), 0f, enemy));
        Assert.Equal("Crate", Physics2D.OverlapBox(new Vector2(0, 3), new Vector2(0.9f, 0.9f), 45f, enemy)!.gameObject.name);
        Assert.Equal("Zone", Physics2D.OverlapPoint(new Vector2(0.4f, 4.4f))!.gameObject.name);
    }

    [Fact]
    public void BoundsFollowOffsetScaleAndRotation()
    {
        var go = Box("Plank", new Vector2(2, 1), new Vector2(2, 1));
        var box = go.GetComponent<BoxCollider2D>()!;
        box.offset = new Vector2(0.5f, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        var b = box.bounds;
        Assert.Equal(new Vector3(3, 1, 0), b.center);
        Assert.Equal(new Vector3(4, 1, 0), b.size);
        Assert.Equal("Plank", Physics2D.OverlapPoint(new Vector2(4.9f, 1))!.gameObject.name);

        // Mirrored: the offset goes to the other side.
        go.transform.localScale = new Vector3(-2, 1, 1);
        Assert.Equal(new Vector3(1, 1, 0), box.bounds.center);
        Steps(1);
        Assert.Equal("Plank", Physics2D.OverlapPoint(new Vector2(-0.9f, 1))!.gameObject.name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(4.9f, 1)));

        go.transform.localScale = new Vector3(2, 1, 1);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        b = box.bounds;
        Assert.Equal(2f, b.center.X, 4);
        Assert.Equal(2f, b.center.Y, 4);
        Assert.Equal(1f, b.size.X, 4);
        Assert.Equal(4f, b.size.Y, 4);
    }
}
