using System.Numerics;
using Vorbix.Engine;
using Vorbix.Game.Tests.PlayerTests;

namespace Vorbix.Game.Tests.Pickups;

[Collection("GameStatics")]
public sealed class PickupTests
{
    private static void GiveInfoFeed(PlayerWorld w, out GameInfo info)
    {
        info = FeedPrefabs.GameInfo(new GameObject("Hud").transform, 2);
        var canvas = new GameObject("Canvas", typeof(ControllerCanvas)).GetComponent<ControllerCanvas>()!;
        canvas.gameInfo = info;
        w.Player.controllerCanvas = canvas;
    }

    [Fact]
    public void MedkitHealsUpToTheInitialHealthShowsNotice2AndIsBack25SecondsLater()
    {
        PickupItem? medkit = null;
        using var w = new PlayerWorld(scenery: () => medkit = PickupPrefabs.Medkit(Vector3.Zero).GetComponent<PickupItem>());
        GiveInfoFeed(w, out var info);
        int full = w.Player.InitialHealth;
        w.Player.Health = full - 100;

        Assert.False(medkit!.IsShown);
        Assert.True(w.H.StepUntil(() => w.Player.Health == full, 17f, "medkit collected"));
        Assert.False(medkit.IsShown);
        var toast = info.cells[0];
        Assert.True(toast.gameObject.activeSelf);
        Assert.Equal("info_health", toast.localization!.StringReference.TableEntryReference);
        Assert.Equal(0, toast.transform.GetSiblingIndex());

        // Out of the player's reach, so that it stays up once back.
        medkit.transform.position = new Vector3(20, 0, 20);
        w.H.Step(24.5f);
        Assert.False(medkit.IsShown);
        w.H.Step(1f);
        Assert.True(medkit.IsShown);
    }

    [Fact]
    public void ABotOverAPickupLeavesItInPlace()
    {
        PickupItem? medkit = null;
        using var w = new PlayerWorld(scenery: () =>
        {
            var p = PickupPrefabs.Medkit(new Vector3(10, 0, 0)).GetComponent<PickupItem>()!;
            p.startDisabled = false;
            medkit = p;
            var bot = new GameObject("Bot");
            bot.transform.position = new Vector3(10, 1, 0);
            bot.AddComponent<CapsuleCollider>();
            bot.AddComponent<Rigidbody>().isKinematic = true;
            bot.AddComponent<Character>();
        });
        w.H.Step(1f);
        Assert.True(medkit!.IsShown);
    }

    [Fact]
    public void BoostPickupStartsTheTimedBoostRaisesTheEventAndComesBackWithoutASet()
    {
        PickupItem? pickup = null;
        var raised = new List<PickupItem.PickupType>();
        using var w = new PlayerWorld(scenery: () =>
        {
            GameEvents.OnPickupItemCollected += raised.Add;
            pickup = PickupPrefabs.BoostPickup(Vector3.Zero, PickupItem.PickupType.DiminishingBoost).GetComponent<PickupItem>();
            pickup!.startDisabled = false;
        });
        Assert.True(w.H.StepUntil(() => raised.Count > 0, 1f, "collected"));
        Assert.Equal([PickupItem.PickupType.DiminishingBoost], raised);
        Assert.Equal(new Vector3(0.6f), w.Player.transform.localScale);

        pickup!.transform.position = new Vector3(20, 0, 20);
        float boost = w.Player.timerBoosters[2];
        w.H.Step(boost - 0.5f);
        Assert.Equal(new Vector3(0.6f), w.Player.transform.localScale);
        w.H.Step(1f);
        Assert.Equal(Vector3.One, w.Player.transform.localScale);
        Assert.True(w.H.StepUntil(() => pickup.IsShown, pickup.reloadTime, "back after the reload time"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOwnedCollectibleIsNeverShownAndANewOneIsGrantedOnce(bool owned)
    {
        PickupItem? item = null;
        using var w = new PlayerWorld(scenery: () =>
        {
            if (owned) MenuManager.SetProductInventory("hat_test");
            item = PickupPrefabs.BoostPickup(new Vector3(30, 0, 0), PickupItem.PickupType.Collectible).GetComponent<PickupItem>();
            item!.value_String = "hat_test";
            // Even an item placed visible stays hidden once owned.
            item.startDisabled = false;
        });
        Assert.Equal(!owned, item!.IsShown);
        item.ObjectRenewal();
        Assert.Equal(!owned, item.IsShown);
        if (owned) return;

        item.transform.position = Vector3.Zero;
        Assert.True(w.H.StepUntil(() => !item.IsShown, 1f, "collected"));
        Assert.True(MenuManager.GetProductInventory("hat_test"));
        w.H.Step(40f);
        Assert.False(item.IsShown);
    }

    [Fact]
    public void JumpPadThrowsTheLocalPlayerUpAndOtherCharactersIgnoreIt()
    {
        using var w = new PlayerWorld(scenery: () => PickupPrefabs.JumpPad(new Vector3(0, -0.05f, 0), height: 4f));
        float top = 0;
        w.H.StepUntil(() =>
        {
            top = MathF.Max(top, w.Player.transform.position.Y);
            return top > 3f;
        }, 3f);
        Assert.InRange(top, 3f, 5f);

        var bot = new GameObject("Bot").AddComponent<Character>();
        var pad = new GameObject("Pad").AddComponent<Booster>();
        pad.Jump(bot);
        Assert.Equal(Vector3.Zero, bot.transform.position);
    }
}
