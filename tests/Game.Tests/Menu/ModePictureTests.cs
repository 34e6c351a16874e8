using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The render tool's mode and map pictures: no words baked in (the menu labels them in the player's language), and no two alike.</summary>
[Collection("GameStatics")]
public sealed class ModePictureTests : IDisposable
{
    private readonly SceneHarness h = new();

    public ModePictureTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    [Theory]
    [InlineData("ModeIcons/")]
    [InlineData("MapPreviews/")]
    public void EachPictureIsWordlessAndItsOwnColour(string folder)
    {
        h.Load(RenderCacheStudio.SceneName, RenderCacheStudio.Build);
        var studio = EngineObject.FindObjectOfType<RenderCacheStudio>()!;
        var config = GameModesConfig.LoadDefault();
        var wanted = folder == "ModeIcons/" ? config.modes.Select(m => m.icon) : config.scenePreviews.Select(p => p.sprite);
        var jobs = studio.jobs.Where(j => j.path.StartsWith(folder, StringComparison.Ordinal)).ToList();
        Assert.Equal(wanted.Where(w => w.Length > 0).Distinct().Order(), jobs.Select(j => j.path).Order());

        var colours = new List<Color>();
        foreach (var (path, setup) in jobs)
        {
            setup();
            Assert.True(studio.title!.text.Length == 0, $"{path} is drawn with the caption \"{studio.title.text}\"");
            Assert.True(studio.model!.gameObject.activeSelf, $"{path} shows no figure");
            colours.Add(studio.cam!.backgroundColor);
        }
        // Neighbouring hues must still tell apart: at least a clear step in some channel.
        for (int a = 0; a < colours.Count; a++)
            for (int b = a + 1; b < colours.Count; b++)
            {
                var (x, y) = (colours[a], colours[b]);
                float gap = Math.Max(Math.Abs(x.r - y.r), Math.Max(Math.Abs(x.g - y.g), Math.Abs(x.b - y.b)));
                Assert.True(gap > 0.08f, $"{jobs[a].path} and {jobs[b].path} share a background ({x} vs {y})");
            }
    }
}
