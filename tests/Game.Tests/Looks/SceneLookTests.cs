/*
 * Tests the look options of the sandbox settings panel: movie mode, which hides the interface by
 * opacity alone, and the sky buttons, which set the global skybox. Each test builds a FrameWorld,
 * opens the panel through Open, drives its toggle or buttons and reads back the canvas groups or
 * RenderSettings.skybox.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Tests.Frame;

namespace Vorbix.Game.Tests.Looks;

/// <summary>
/// RenderSettings.skybox is static, so these tests must not run beside others that touch it; xUnit
/// runs the classes of one collection one after another.
/// </summary>
[Collection("GameStatics")]
public sealed class SceneLookTests
{
    private static SceneSettings Open(FrameWorld w)
    {
        w.Canvas.SandboxSettings(true);
        w.Ads.H.StepFrames(1);
        return w.Canvas.sandboxSettings_Panel!.GetComponent<SceneSettings>()!;
    }

    [Fact]
    public void MovieModeFadesTheInterfaceOutAndBackWhileTheControlsStayActive()
    {
        using var w = new FrameWorld();
        var look = Open(w);
        // Assert.All passes on an empty list, so this also proves that the alpha checks below have
        // at least the game group to look at.
        Assert.Contains(look.canvasGroups, g => g != null && g.gameObject == w.Canvas.gameGroup);

        look.movieMode_Toggle!.isOn = true;
        Assert.True(w.Canvas.MovieMode);
        Assert.All(look.canvasGroups, g => Assert.Equal(0f, g!.alpha));
        Assert.Equal(0.25f, look.sceneSettings_canvasGroup!.alpha);

        // Closed while filming: the controls are back and usable, only unseen.
        w.Canvas.SandboxSettings(false);
        Assert.True(w.Canvas.gameGroup!.activeSelf);
        Assert.True(w.Canvas.sandboxSettings_Button!.gameObject.activeInHierarchy && w.Canvas.sandboxSettings_Button.interactable);
        Assert.All(look.canvasGroups, g => Assert.True(g!.interactable && g.blocksRaycasts));

        w.Canvas.SandboxSettings(true);
        look.movieMode_Toggle.isOn = false;
        Assert.False(w.Canvas.MovieMode);
        Assert.All(look.canvasGroups, g => Assert.Equal(1f, g!.alpha));
        Assert.Equal(1f, look.sceneSettings_canvasGroup.alpha);
    }

    [Fact]
    public void EachSkyButtonSetsItsSkyForThisSceneOnly()
    {
        using var w = new FrameWorld();
        var look = Open(w);
        var skies = look.sceneSettingsSO!;
        Assert.Equal(skies.skyboxes.Length, look.skyboxButtons.Length);
        Assert.Null(RenderSettings.skybox);
        for (int i = 0; i < look.skyboxButtons.Length; i++)
        {
            var button = look.skyboxButtons[i]!;
            Assert.Equal(i, button.id);
            Assert.Same(skies.skyboxeSprites[i], button.image!.sprite);
            Assert.Same(look, button.sceneSettings);
        }

        // Two different skies are picked in turn, one by a click and one by a direct call, so the
        // second check cannot pass on what the first left behind.
        look.skyboxButtons[2]!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Same(skies.skyboxes[2], RenderSettings.skybox);
        look.skyboxButtons[1]!.SelectSkybox();
        Assert.Same(skies.skyboxes[1], RenderSettings.skybox);

        // The choice is not kept: a reload starts with the scene's own sky.
        w.Ads.H.Load("Arena", () => FrameTestBuilderAgain());
        Assert.Null(RenderSettings.skybox);
    }

    private static void FrameTestBuilderAgain() => Vorbix.Game.Scenes.FrameTestBuilder.Build();
}
