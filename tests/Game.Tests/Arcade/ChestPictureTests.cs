using Vorbix.Engine;
using Vorbix.Engine.Rendering;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Arcade;

/// <summary>The chest being opened shows the painted chest, closed then open, never a plain block of colour.</summary>
[Collection("GameStatics")]
public sealed class ChestPictureTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheOpeningChestIsPaintedClosedThenOpen(int panel)
    {
        using var w = new ArcadeWorld();
        var hub = w.Hub();
        w.Data.gems = 25;
        hub.chestPanels[panel].OpenChest();
        var chest = hub.chest!;
        var picture = chest.animationCase!.Case!;
        Assert.True(ArcadeWorld.Active(chest.chestScreen));

        AssertPainted(picture, "closed");
        string closed = picture.sprite!.key;

        chest.Open();
        Assert.True(w.H.StepUntil(() => picture.sprite?.key != closed, 2f, "the open chest"));
        AssertPainted(picture, "open");
    }

    private static void AssertPainted(Image picture, string state)
    {
        Assert.True(picture.sprite is not null, $"the {state} chest is a plain {picture.color} block");
        Assert.True(picture.color.a > 0, $"the {state} chest is drawn clear");
        var painted = GeneratedTextures.Get(picture.sprite!.key);
        Assert.True(painted is not null, $"{picture.sprite.key} is not a painted picture");
        // A picture, not a filled square: its corners are see-through.
        Assert.Equal(0, painted!.At(0, 0).a);
    }
}
