using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Tests.Menu;

/// <summary>A mouse that does not move still reaches what the menu opens under it.</summary>
[Collection("GameStatics")]
public sealed class MenuStillPointerTests : IDisposable
{
    private readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    private void Mouse(Vector2 at, bool held = false, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            var f = new InputFrame { MousePosition = at };
            f.MouseButtons[0] = held;
            w.H.Feed(f);
            w.H.StepFrames(1);
        }
    }

    private static Button CloseButton(SettingsCanvas s)
    {
        var buttons = s.GetComponentsInChildren<Button>(true);
        return buttons.FirstOrDefault(b => b.gameObject.name.Contains("close", StringComparison.OrdinalIgnoreCase))
            ?? throw new InvalidOperationException("no close button among: " + string.Join(", ", buttons.Select(b => b.gameObject.name)));
    }

    [Fact]
    public void The_settings_close_button_opened_under_a_parked_mouse_takes_its_click()
    {
        var menu = w.StartMenu();
        var settings = menu.settingsCanvas!;
        var open = EngineObject.FindObjectsOfType<Button>(true).First(b => b.gameObject.name == "SettingsButton");

        open.onClick.Invoke();
        w.H.StepFrames(30);
        var close = CloseButton(settings);
        var at = UIGeometry.ScreenCenter((RectTransform)close.transform);
        settings.CloseSettings();
        w.H.StepFrames(5);
        Assert.False(settings.gameObject.activeInHierarchy);

        Mouse(at, frames: 10); // parked where the close button will show
        open.onClick.Invoke();
        Assert.True(settings.gameObject.activeInHierarchy);
        Mouse(at);
        Assert.Same(close.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(EventSystem.current.PointerTarget(EventSystem.MousePointerId)));
        Mouse(at, held: true);
        Mouse(at);

        Assert.False(settings.gameObject.activeInHierarchy, "the click at the parked mouse did not close the settings");
    }
}
