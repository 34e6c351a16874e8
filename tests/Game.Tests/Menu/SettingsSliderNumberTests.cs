using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Menu;

/// <summary>The menu's settings show the camera sensitivity's number beside its slider, however the value was set.</summary>
[Collection("GameStatics")]
public sealed class SettingsSliderNumberTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(null, "0")]
    [InlineData(7, "7")]
    [InlineData(20, "20")]
    public void The_sensitivity_number_follows_the_stored_value_a_script_and_a_drag(int? stored, string first)
    {
        if (stored is { } v) PlayerPrefs.SetInt(SettingsCanvas.CameraSensitivityKey, v);
        var menu = w.StartMenu();
        var settings = menu.settingsCanvas!;
        menu.mainMenu_Panel!.transform.Find("SettingsButton")!.GetComponent<Button>()!.onClick.Invoke();
        w.H.StepFrames(1);
        var number = settings.transform.Find("Box/SensitivityRow/SensitivityValue")!.GetComponent<Text>()!;
        var slider = settings.cameraSensitivity_Slider!;
        Assert.Equal(first, number.text);

        // an unchanged value is not formatted again
        string shown = number.text;
        w.H.StepFrames(5);
        Assert.Same(shown, number.text);

        slider.SetValueWithoutNotify(12);
        w.H.StepFrames(1);
        Assert.Equal("12", number.text);

        slider.value = 3;
        w.H.StepFrames(1);
        Assert.Equal(("3", 3), (number.text, PlayerPrefs.GetInt(SettingsCanvas.CameraSensitivityKey)));
    }
}
