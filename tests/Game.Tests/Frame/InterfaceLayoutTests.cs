using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;
using Xunit.Abstractions;

namespace Vorbix.Game.Tests.Frame;

/// <summary>Every text of the match interface fits its box, in both languages at both screen sizes, with each menu open.</summary>
[Collection("GameStatics")]
public sealed class InterfaceLayoutTests(ITestOutputHelper output) : IDisposable
{
    private readonly SceneHarness h = NewHarness();

    private static SceneHarness NewHarness()
    {
        GameStatics.ResetAll();
        return new SceneHarness();
    }

    public void Dispose()
    {
        h.AllowException("[DataManager]");
        h.Dispose();
        GameStatics.ResetAll();
    }

    public static TheoryData<string, int, int, string> Cases()
    {
        var data = new TheoryData<string, int, int, string>();
        foreach (var lang in new[] { "ru", "en" })
            foreach (var (w, hgt) in new[] { (1280, 720), (1920, 1080) })
                foreach (var panel in new[] { "hud", "pause", "settings", "language" })
                    data.Add(lang, w, hgt, panel);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoTextOverflowsItsBox(string language, int width, int height, string panel)
    {
        h.Runtime.ScreenWidth = width;
        h.Runtime.ScreenHeight = height;
        PlayerPrefs.SetString("Language", language);
        GameBoot.EnsureProfile();
        GameManager? gm = null;
        h.Load(FrameTestBuilder.Name, () => gm = FrameTestBuilder.Build());
        h.StepFrames(1);
        var cc = gm!.controllerCanvas!;
        if (panel == "pause") cc.Pause(true);
        if (panel == "settings") cc.settingsCanvas!.gameObject.SetActive(true);
        if (panel == "language") cc.LanguagePanelEnable(true);
        h.StepFrames(2);

        var texts = cc.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0).ToList();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var rect = t.rectTransform.rect;
            int size = t.ResolvedFontSize;
            var lines = t.Wrap(t.Runs, size, rect.width);
            float needed = lines.Count * t.LineHeight(size);
            Assert.True(needed <= rect.height + 1, $"'{t.text}' needs {needed} of height, has {rect.height}");
            foreach (var line in lines)
                Assert.True(line.Width <= rect.width + 1, $"'{t.text}' is {line.Width} wide in {rect.width}");
        }
        if (panel == "settings" && width == 1280)
            foreach (var b in cc.settingsCanvas!.GetComponentsInChildren<Button>())
                output.WriteLine($"{b.name} at {UIGeometry.ScreenCenter((RectTransform)b.transform)}");
    }
}
