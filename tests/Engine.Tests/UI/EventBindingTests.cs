/*
 * Checks how events call their listeners, once through a button and a slider bound to methods by
 * name and once on bare UnityEvent objects. The first test takes one menu through a chain of steps
 * and reads its Calls list after each stage. Later steps build on earlier ones, so the clears and
 * asserts between them must keep their places.
 */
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
        // Boom throws between the two recording listeners, yet the one added from code still runs;
        // the exception ends up as a log entry.
        Assert.Equal(["derived", "code"], menu.Calls);
        var boom = Assert.Single(w.Rt.Log.Entries, e => e.Type == LogType.Exception);
        Assert.Contains("boom", boom.Message);

        // This drops the listener added from code. The click below runs Boom again and logs a
        // second exception, so the single-exception check has to come before it.
        b.onClick.RemoveAllListeners();
        menu.Calls.Clear();
        w.Click(b);
        Assert.Equal(["derived"], menu.Calls);

        var s = UiB.Slider(c.transform);
        s.onValueChanged.AddPersistentListener(menu, "SetVolume");
        s.value = 0.25f;
        Assert.Equal(["derived", "volume 0.25"], menu.Calls);

        // No invoke follows: adding the binding is enough to log the error, which names the
        // runtime class DerivedMenu.
        b.onClick.AddPersistentListener(menu, "OpenProdukts_Panel");
        Assert.Contains(w.Rt.Log.Entries, e => e.Type == LogType.Error && e.Message == "Missing event binding: DerivedMenu.OpenProdukts_Panel does not exist");
    }

    [Fact]
    public void An_invoke_runs_the_listeners_it_began_with_even_when_one_changes_the_list_and_allocates_nothing()
    {
        var e = new Vorbix.Engine.Events.UnityEvent<int>();
        var calls = new List<string>(64);
        Action<int> late = v => calls.Add("late " + v);
        Action<int> second = v => calls.Add("second");
        // Assigned further down but before the first Invoke, which is when the first listener
        // reads the captured variable.
        Action<int> nested = null!;
        e.AddListener(v =>
        {
            calls.Add("first " + v);
            // Mid-invoke: what is added waits for the next invoke, what is removed still runs in this one.
            if (v == 1)
            {
                e.AddListener(late);
                e.RemoveListener(second);
                e.AddListener(nested);
            }
        });
        e.AddListener(second);
        nested = v =>
        {
            // A nested invoke has a snapshot of its own.
            if (v == 2) e.Invoke(3);
        };
        e.Invoke(1);
        Assert.Equal(["first 1", "second"], calls);
        calls.Clear();
        // The list is now first, late, nested. The nested listener answers 2 by invoking 3, and
        // does nothing on 3, so the recursion ends there.
        e.Invoke(2);
        Assert.Equal(["first 2", "late 2", "first 3", "late 3"], calls);

        var quiet = new Vorbix.Engine.Events.UnityEvent<float>();
        float sum = 0;
        for (int i = 0; i < 5; i++) quiet.AddListener(v => sum += v);
        var plain = new Vorbix.Engine.Events.UnityEvent();
        plain.AddListener(() => sum += 1);
        // A warm-up round keeps first-call allocations out of the measured span.
        quiet.Invoke(1);
        plain.Invoke();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            quiet.Invoke(1);
            plain.Invoke();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five listeners adding 1 and the plain one make 6 a round; warm-up plus 100 rounds give
        // 101 * 6 = 606.
        Assert.Equal(606, sum);
    }
}
