using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Pickups;

[Collection("GameStatics")]
public sealed class PickupSetAndPropTests : IDisposable
{
    private readonly SceneHarness h;

    public PickupSetAndPropTests()
    {
        GameStatics.ResetAll();
        h = new SceneHarness();
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    private PickupItemManager BuildSet(int count, bool one, bool random = false, int randomCount = 0)
    {
        PickupItemManager? set = null;
        h.Load("Pickups", () =>
        {
            set = new GameObject("Set").AddComponent<PickupItemManager>();
            set.onePickupitemEnable = one;
            set.randomCountEnable = random;
            set.randomActiveCount = randomCount;
            for (int i = 0; i < count; i++)
                set.SetPickupItem = PickupPrefabs.BoostPickup(new Vector3(i * 5, 0, 0)).GetComponent<PickupItem>()!;
        });
        h.StepFrames(1);
        return set!;
    }

    [Fact]
    public void ASetShowsOnePickupAtATimeAndPicksAgainAfterACollect()
    {
        var set = BuildSet(3, one: true);
        var items = set.pickupItems.Select(p => p!).ToArray();
        Assert.All(items, p => Assert.False(p.IsShown));
        Assert.True(h.StepUntil(() => items.Any(p => p.IsShown), 1.1f * 15f + 0.1f, "first pickup"));
        h.Step(30f);
        Assert.Single(items, p => p.IsShown);

        var shown = items.Single(p => p.IsShown);
        shown.PickedUpObject();
        set.OnItemPickedUp();
        Assert.All(items, p => Assert.False(p.IsShown));
        h.Step(0.1f * 15f - 0.1f);
        Assert.All(items, p => Assert.False(p.IsShown));
        Assert.True(h.StepUntil(() => items.Any(p => p.IsShown), 1.0f * 15f + 0.1f, "next pickup"));
        Assert.Single(items, p => p.IsShown);
    }

    [Theory]
    [InlineData(4, 0, 1)]
    [InlineData(4, 10, 4)]
    [InlineData(4, 2, 2)]
    public void ActivateRandomItemsSwitchesOnExactlyN(int size, int count, int expected)
    {
        var set = BuildSet(size, one: false);
        set.ActivateRandomItems(count);
        Assert.Equal(expected, set.pickupItems.Count(p => p!.gameObject.activeSelf));
        Assert.Equal(size, set.pickupItems.Count);
    }

    [Fact]
    public void PickupItemStateReportsBadIdsAndChangesNothing()
    {
        var set = BuildSet(3, one: false);
        set.PickupItemState(5, false);
        h.ExpectLog(LogType.Error, "PickupItemState: invalid id 5");
        Assert.All(set.pickupItems, p => Assert.True(p!.gameObject.activeSelf));

        set.pickupItems[1] = null;
        set.PickupItemState(1, false);
        h.ExpectLog(LogType.Error, "PickupItemState: PickupItem[1] is NULL");

        set.PickupItemState(2, false);
        Assert.False(set.pickupItems[2]!.gameObject.activeSelf);
    }

    [Fact]
    public void GameTechKeysReportTheirIndex()
    {
        var set = BuildSet(3, one: false);
        var got = new List<int>();
        set.InitialGameTechPickupitems(got.Add);
        foreach (var p in set.pickupItems) p!.ApplyGameTech();
        Assert.Equal([0, 1, 2], got);
        Assert.All(set.pickupItems, p => Assert.False(p!.IsShown));
    }

    [Fact]
    public void APropSurvives349DamageFallsToOneMoreAndSwitchesOffASecondLater()
    {
        DestructObject? prop = null;
        h.Load("Props", () => prop = PickupPrefabs.DestructibleProp(Vector3.Zero).GetComponent<DestructObject>());
        h.StepFrames(1);
        var teammate = new GameObject("Mate").AddComponent<Character>();

        prop!.RecieveDamage(teammate, Vector3.One, 349, "bullet", "");
        Assert.True(prop.collider!.enabled);
        Assert.True(prop.model!.activeSelf);
        Assert.Null(((IDamageable)prop).GetCharacter());

        prop.RecieveDamage(teammate, Vector3.One, 1, "bullet", "");
        Assert.False(prop.collider.enabled);
        Assert.False(prop.model.activeSelf);
        Assert.False(prop.navMeshObstacle!.carving);
        Assert.True(prop.gameObject.activeSelf);
        h.Step(1.05f);
        Assert.False(prop.gameObject.activeSelf);
    }
}
