using System.Numerics;

namespace Vorbix.Engine.Tests.Physics2DLayer;

public sealed class MovedTriggerTests : Physics2DFixture
{
    [Fact]
    public void AStaticTriggerMovedByItsParentOntoAStillBodyEntersAndExits()
    {
        // a scrolling strip carrying a pickup past a body that stays put
        var strip = new GameObject("Strip");
        strip.transform.position = new Vector3(4, 0, 0);
        var pickup = Box("Pickup", Vector2.Zero, new Vector2(0.5f, 0.5f));
        pickup.transform.SetParent(strip.transform, false);
        pickup.GetComponent<BoxCollider2D>()!.isTrigger = true;
        var body = Body("Runner", Vector2.Zero, circle: true);
        body.gravityScale = 0;
        var log = body.gameObject.AddComponent<Recorder>();

        for (int i = 0; i < 80; i++)
        {
            strip.transform.position -= new Vector3(0.1f, 0, 0);
            Steps(1);
        }

        Assert.Equal(["trigger enter Pickup", "trigger stay Pickup", "trigger exit Pickup"], log.Distinct());
    }
}
