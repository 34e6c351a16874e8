/*
 * Checks that four dialog boxes have equal space above their first row and below their last. Each
 * case seeds preferences, loads the scene in a bare SceneHarness, shows the panel and compares the
 * screen rectangles of the box and its active children.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The small entry boxes of the menu and the arcade hug their rows: no empty band under the button.</summary>
[Collection("GameStatics")]
public sealed class DialogBoxFitTests : IDisposable
{
    private readonly SceneHarness h;

    public DialogBoxFitTests()
    {
        // Statics are reset before the harness is built and again after it is disposed, so state
        // does not leak in from other tests or out to them.
        GameStatics.ResetAll();
        h = new SceneHarness();
        SceneCatalog.RegisterAll(h.Runtime.Scenes);
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    [Theory]
    [InlineData("MainMenu", "EnterNicknamePanel", "en")]
    [InlineData("MainMenu", "LanguageSelectPanel", "en")]
    [InlineData("MainMenu", "FirstSettingsPanel", "ru")]
    [InlineData("Zelvo_MainMenu", "AddNicknamePanel", "ru")]
    public void TheMarginUnderTheLastRowIsTheMarginOverTheFirst(string scene, string panelName, string language)
    {
        PlayerPrefs.SetString("Language", language);
        PlayerPrefs.SetString(MenuManager.NicknameKey, "Tester");
        PlayerPrefs.SetInt(MenuManager.FirstStartKey, 1);
        PlayerPrefs.SetString("Nickname_zelvo", "Arcader");
        using (h.Runtime.Construct()) new GameObject("AnalyticsManager", typeof(AnalyticsManager));
        h.Load(scene);
        h.StepFrames(2);
        // The search includes inactive objects, because the panel may still be closed; a second
        // object of that name fails the test.
        var panel = h.Runtime.Scenes.ActiveScene.GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<Transform>(true))
            .Single(t => t.name == panelName);
        panel.gameObject.SetActive(true);
        h.StepFrames(2);

        var box = (RectTransform)panel.Find("Box")!;
        var rows = box.Children.Where(t => t.gameObject.activeSelf).Select(t => UIGeometry.ScreenRect((RectTransform)t)).ToList();
        var outer = UIGeometry.ScreenRect(box);
        // Screen y grows upward here, so yMax is the top edge. A box from 100 to 400 with rows
        // from 120 to 380 has 20 on both sides.
        float over = outer.yMax - rows.Max(r => r.yMax);
        float under = rows.Min(r => r.yMin) - outer.yMin;
        Assert.True(Math.Abs(under - over) <= 2, $"{panelName}: {under:0} px under the last row, {over:0} over the first");
    }
}
