/*
 * Checks that the colour slider in the shop shows, as its track picture, the same gradient that
 * its positions pick from. The track's sprite key names a generated strip, whose pixels are
 * compared with the character's colour gradient.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Menu;

[Collection("GameStatics")]
public sealed class ColourSliderTests : IDisposable
{
    private readonly RewardWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void TheColourSlidersTrackIsTheCatalogueGradientItPicksFrom()
    {
        var shop = w.Start().GetComponentInChildren<ProductController>(true) ?? EngineObject.FindObjectOfType<ProductController>()!;
        var slider = shop.customColor_Slider!;
        var track = (Image)slider.targetGraphic!;
        Assert.StartsWith(GradientStrip.Prefix, track.sprite!.key);
        Assert.Equal(Color.white, track.color);
        Assert.False(slider.fillRect!.gameObject.activeSelf);

        // The painted strip at a slider position is the colour that position picks.
        var strip = Vorbix.Engine.Rendering.GeneratedTextures.Get(track.sprite.key)!;
        var gradient = shop.characterMeshSO!.color_Gradient;
        foreach (float at in new[] { 0f, 0.25f, 0.5f, 0.8f, 1f })
        {
            var want = gradient.Evaluate(at);
            // Position 0 maps to the first column and 1 to the last, hence Width - 1; the middle
            // row is sampled. The 0.02 tolerance allows for rounding to a column and to stored
            // colour steps.
            var got = strip.At((int)MathF.Round(at * (strip.Width - 1)), strip.Height / 2);
            Assert.True(MathF.Abs(want.r - got.r) < 0.02f && MathF.Abs(want.g - got.g) < 0.02f && MathF.Abs(want.b - got.b) < 0.02f, $"{at}: {want} vs {got}");
        }
    }
}
