using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Frame;

[Collection("GameStatics")]
public sealed class SettingsTests : IDisposable
{
    private sealed class Receiver : ISettings
    {
        public readonly List<string> Calls = new();
        public override void MenuMusic(bool value) => Calls.Add("music " + value);
        public override void PostProcessing(bool value) => Calls.Add("post " + value);
        public override void CameraSensitivity(int value) => Calls.Add("sens " + value);
        public override void CameraDistance(int value) => Calls.Add("dist " + value);
        public override void SelectFpsCount(int value)
        {
            Calls.Add("fps " + value);
            base.SelectFpsCount(value);
        }
    }

    private readonly SceneHarness h = new();
    private SettingsCanvas panel = null!;
    private Receiver receiver = null!;

    public SettingsTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    private void Build()
    {
        h.Load("Settings", () =>
        {
            var canvas = Ui.Canvas();
            canvas.gameObject.SetActive(false);
            panel = canvas.gameObject.AddComponent<SettingsCanvas>();
            var t = canvas.transform;
            panel.cameraSensitivity_Slider = Ui.Slider(t, 0, 20);
            panel.cameraDistance_Slider = Ui.Slider(t, 0, 300);
            panel.postProcessing_Toggle = Ui.Toggle(t, "post");
            panel.menuMusic_Toggle = Ui.Toggle(t, "music");
            panel.damageVisualization_Toggle = Ui.Toggle(t, "damage");
            panel.increaseCameraDistance_Toggle = Ui.Toggle(t, "double");
            panel.quality_Toggles = [Ui.Toggle(t, "q0"), Ui.Toggle(t, "q1"), Ui.Toggle(t, "q2")];
            panel.fpsCount_Text = Ui.Label(t, "");
            panel.cameraDistance_Text = Ui.Label(t, "");
            receiver = new GameObject("receiver").AddComponent<Receiver>();
            canvas.gameObject.SetActive(true);
        });
        h.StepFrames(1);
    }

    public static TheoryData<(string key, int value)[], bool, bool, bool, bool, int, string, int, int> StoreCases() => new()
    {
        // stored values -> music, post, damage, doubling toggles, effective distance, fps text, quality toggle on, engine level
        // Nothing stored: the first-run distance (a zero far plane would leave the camera seeing nothing).
        { [], true, false, true, false, 100, "60", 0, 2 },
        { [("quality", 1), ("CameraDistance", 100)], true, false, true, false, 100, "60", 1, 1 },
        { [("GranvelMenuMusic", 1), ("postProcessing", 1), ("damageVisualization", 1), ("IncreaseCameraDistance", 1), ("CameraDistance", 150), ("FpsID", 1), ("quality", 2)], false, true, false, true, 300, "120", 2, 0 },
        // Out of range: read as the first-run values.
        { [("FpsID", 7), ("quality", -3)], true, false, true, false, 100, "60", 1, 1 },
        { [("FpsID", -1), ("quality", 9)], true, false, true, false, 100, "60", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void ThePanelShowsTheStoreAndPushesItOnce((string key, int value)[] stored, bool music, bool post, bool damage, bool doubling,
        int distance, string fps, int qualityToggle, int level)
    {
        foreach (var (k, v) in stored) PlayerPrefs.SetInt(k, v);
        Build();
        Assert.Equal((music, post, damage, doubling), (panel.menuMusic_Toggle!.isOn, panel.postProcessing_Toggle!.isOn,
            panel.damageVisualization_Toggle!.isOn, panel.increaseCameraDistance_Toggle!.isOn));
        Assert.Equal(distance.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.cameraDistance_Text!.text);
        Assert.Equal(fps, panel.fpsCount_Text!.text);
        Assert.True(panel.quality_Toggles[qualityToggle]!.isOn);

        panel.InitilSettings(receiver);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(int.Parse(fps, System.Globalization.CultureInfo.InvariantCulture), Application.targetFrameRate);
        Assert.Contains("dist " + distance, receiver.Calls);
        int calls = receiver.Calls.Count;
        panel.InitilSettings(receiver);
        Assert.Equal(calls, receiver.Calls.Count);
    }

    [Fact]
    public void HandlersStoreFlipAndCallTheReceiver()
    {
        Build();
        panel.InitilSettings(receiver);
        receiver.Calls.Clear();

        PlayerPrefs.SetInt("IncreaseCameraDistance", 1);
        panel.cameraDistance_Slider!.SetValueWithoutNotify(150.7f);
        panel.ChangeCameraDistance();
        Assert.Equal(150, PlayerPrefs.GetInt("CameraDistance"));
        Assert.Equal("300", panel.cameraDistance_Text!.text);

        panel.MenuMusicEnable();
        h.ExpectLog(LogType.Log, "Menu music off");
        Assert.Equal(1, PlayerPrefs.GetInt("GranvelMenuMusic"));

        PlayerPrefs.SetInt("postProcessing", 5);
        panel.SelectPostProcessing();
        h.ExpectLog(LogType.Log, "Post off");
        Assert.Equal(0, PlayerPrefs.GetInt("postProcessing"));

        PlayerPrefs.SetInt("FpsID", 2);
        panel.SelectFpsCount();
        Assert.Equal(0, PlayerPrefs.GetInt("FpsID"));
        Assert.Equal("60", panel.fpsCount_Text!.text);

        panel.SelectQuality(2);
        Assert.Equal(0, QualitySettings.GetQualityLevel());

        Assert.Equal(["dist 300", "music False", "post False", "fps 60"], receiver.Calls);
    }

    [Fact]
    public void WithoutAReceiverTheHandlersStoreAndLogInsteadOfFailing()
    {
        Build();
        panel.SelectFpsCount();
        h.ExpectLog(LogType.Error, "SettingsCanvas: settings == null in SelectFpsCount");
        Assert.False(PlayerPrefs.HasKey("FpsID"));
        panel.cameraSensitivity_Slider!.SetValueWithoutNotify(7);
        panel.ChangeCameraSensitivity();
        panel.IncreaseCameraDistance();
        panel.SelectPostProcessing();
        panel.MenuMusicEnable();
        Assert.Equal(7, PlayerPrefs.GetInt("cameraSensitivity"));
        Assert.Equal(1, PlayerPrefs.GetInt("IncreaseCameraDistance"));
        h.ExpectLog(LogType.Error, "[SettingsCanvas] settings == null in ChangeCameraSensitivity");
        panel.CloseSettings();
        h.ExpectLog(LogType.Error, "[SettingsCanvas] settings == null in CloseSettings. Call InitilSettings() first.");
        Assert.False(panel.gameObject.activeSelf);
        Assert.Empty(h.UnexpectedExceptions());
    }
}
