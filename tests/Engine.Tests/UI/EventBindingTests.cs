using Vorbix.Engine.UI;
using UiB = Vorbix.Engine.UI.Widgets.Ui;

namespace Vorbix.Engine.Tests.UI;

public sealed class EventBindingTests : IDisposable
{
    private readonly UiWorld w = new();

    public void Dispose()
    {
        w.Rt.Log.ClearHistory();
        w.Dispose();
    }

    private class Menu : MonoBehaviour
    {
        public readonly List<string> Calls = new();

        public virtual void OpenProducts_Panel() => Calls.Add("base");

        public void SetVolume(float v) => Calls.Add("volume " + v);

        public void Boom() => throw new InvalidOperationException("boom");
    }

    private sealed class DerivedMenu : Menu
    {
        public override void OpenProducts_Panel() => Calls.Add("derived");
    }

    [Fact]
    public void Bindings_by_name_call_the_override_survive_RemoveAllListeners_and_report_missing_names()
    {
        var menu = new GameObject("menu").AddComponent<DerivedMenu>();
        var c = UiWorld.Canvas();
        var b = UiB.Button(c.transform, "Shop");
        b.onClick.AddPersistentListener(menu, "OpenProducts_Panel");
        b.onClick.AddPersistentListener(menu, "Boom");
        b.onClick.AddListener(() => menu.Calls.Add("code"));
        b.onClick.Invoke();
        Assert.Equal(["derived", "code"], menu.Calls);
        var boom = Assert.Single(w.Rt.Log.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("boom", boom.Message);

        b.onClick.RemoveAllListeners();
        menu.Calls.Clear();
        w.Click(b);
        Assert.Equal(["derived"], menu.Calls);

        var s = UiB.Slider(c.transform);
        s.onValueChanged.AddPersistentListener(menu, "SetVolume");
        s.value = 0.25f;
        Assert.Equal(["derived", "volume 0.25"], menu.Calls);

        b.onClick.AddPersistentListener(menu, "OpenProdukts_Panel");
        Assert.Contains(w.Rt.Log.Entries, e => e.Type == LogType.Error && e.Message == "Missing event binding: DerivedMenu.OpenProdukts_Panel does not exist");
    }
}
