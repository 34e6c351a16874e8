using Vorbix.Engine;
using Vorbix.Game.Tests.Profile;

namespace Vorbix.Game.Tests.CoreServices;

[Collection("GameStatics")]
public class UpdateManagerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vorbix-update-").FullName;
    private readonly EngineRuntime rt;
    private readonly List<string> calls = new();

    public UpdateManagerTests()
    {
        ProfileWorld.ResetAllStatics();
        rt = new EngineRuntime(new EngineOptions { DataFolder = folder, Prefs = new MemoryPreferenceStore(), Seed = 1, EchoLog = false });
    }

    public void Dispose()
    {
        ProfileWorld.ResetAllStatics();
        rt.Dispose();
        Directory.Delete(folder, true);
    }

    private sealed class Step(string name, List<string> calls, Action? during = null) : IUpdatable
    {
        public void CustomUpdate()
        {
            calls.Add(name);
            during?.Invoke();
        }
    }

    private static UpdateManager NewDispatcher(string name = "Dispatcher") => new GameObject(name, typeof(UpdateManager)).GetComponent<UpdateManager>()!;

    [Fact]
    public void Registered_objects_step_once_per_late_frame_in_registration_order()
    {
        var m = NewDispatcher();
        Assert.Same(m, UpdateManager.Instance);
        var a = new Step("a", calls);
        var b = new Step("b", calls);
        m.Register(a);
        m.Register(b);
        m.Register(a);

        rt.Tick(1f / 60);
        Assert.Equal(["a", "b"], calls);

        m.Unregister(a);
        m.Unregister(a);
        rt.Tick(1f / 60);
        Assert.Equal(["a", "b", "b"], calls);
    }

    [Fact]
    public void An_object_registered_during_the_pass_runs_in_the_same_pass()
    {
        var m = NewDispatcher();
        var late = new Step("late", calls);
        m.Register(new Step("a", calls, () => m.Register(late)));
        rt.Tick(1f / 60);
        Assert.Equal(["a", "late"], calls);
    }

    [Fact]
    public void Unregistering_an_earlier_object_during_the_pass_skips_the_next_one_for_this_frame()
    {
        var m = NewDispatcher();
        var a = new Step("a", calls);
        m.Register(a);
        m.Register(new Step("b", calls, () => m.Unregister(a)));
        m.Register(new Step("c", calls));
        m.Register(new Step("d", calls));

        rt.Tick(1f / 60);
        Assert.Equal(["a", "b", "d"], calls);

        calls.Clear();
        rt.Tick(1f / 60);
        Assert.Equal(["b", "c", "d"], calls);
    }

    [Fact]
    public void A_second_dispatcher_removes_its_own_object_and_the_first_keeps_its_registrations()
    {
        var first = NewDispatcher("First");
        first.Register(new Step("a", calls));
        var second = NewDispatcher("Second");
        var secondObject = second.gameObject;

        rt.Tick(1f / 60);

        Assert.True(secondObject == null);
        Assert.Same(first, UpdateManager.Instance);
        Assert.Equal(["a"], calls);
    }

    [Fact]
    public void A_destroyed_dispatcher_reads_as_absent_and_the_next_one_takes_its_place()
    {
        var first = NewDispatcher("First");
        EngineObject.Destroy(first.gameObject);
        rt.Tick(1f / 60);
        Assert.True(UpdateManager.Instance == null);

        var next = NewDispatcher("Next");
        Assert.Same(next, UpdateManager.Instance);
    }
}
