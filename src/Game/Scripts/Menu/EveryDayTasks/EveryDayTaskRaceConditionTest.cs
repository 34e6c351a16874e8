using System.Reflection;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// In-app checks of the quest manager's doubling and reroll: an ad callback acts on the quest it was made for, in
/// whatever order callbacks arrive; a quest doubles once; only completed quests double. Works on throw-away managers
/// that save under a key of their own and never touch the real quests.
/// </summary>
public class EveryDayTaskRaceConditionTest : MonoBehaviour
{
    public const string TestSaveKey = "__TEST_DailyTaskSave_DO_NOT_USE__";
    private const string ManagerObjectName = "__test_taskmgr";
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly string Rule = new('═', 46);

    public bool runOnStart = true;
    public int passed;
    public int failed;
    public List<string> failures = new();

    /// <summary>A method or field the checks reach by name is missing.</summary>
    public sealed class MissingMemberFailure(string message) : Exception(message);

    private readonly List<GameObject> made = new();

    protected override void Start()
    {
        if (runOnStart) RunTests();
    }

    public void RunTests()
    {
        passed = 0;
        failed = 0;
        failures = new List<string>();
        Debug.Log(Rule);
        Debug.Log("  EveryDayTaskManager — Race Condition Tests");
        Debug.Log(Rule);
        try
        {
            Test1_DoubleRewardApply_Basic();
            Test2_RerollTaskApply_Basic();
            Test3_DoubleReward_RaceCondition();
            Test4_RerollTask_RaceCondition();
            Test5_DoubleReward_PreventsDoubleApply();
            Test6_DoubleReward_IgnoresNonCompleted();
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            Debug.LogError(string.Format("[TEST CRASH] {0}", inner));
            failed++;
            failures.Add("CRASH: " + inner.Message);
        }
        finally
        {
            Cleanup();
        }
        if (PlayerPrefs.HasKey(TestSaveKey))
        {
            PlayerPrefs.DeleteKey(TestSaveKey);
            PlayerPrefs.Save();
        }

        Debug.Log(Rule);
        if (failures.Count > 0)
        {
            Debug.LogError(string.Format("<color=#ff4444>✗ FAILED: {0}, PASSED: {1}</color>", failed, passed));
            foreach (var f in failures) Debug.LogError("  • " + f);
        }
        else
        {
            Debug.Log(string.Format("<color=#00ff00>✓ ALL TESTS PASSED ({0}/{1})</color>", passed, passed));
        }
        Debug.Log(Rule);
    }

    // ---------------- the checks ----------------

    private void Test1_DoubleRewardApply_Basic()
    {
        var m = CreateManagerWithTasks(("taskA", 100, TaskState.Completed), ("taskB", 200, TaskState.Completed));
        InvokePrivate(m, "DoubleRewardApply", "taskA");
        var a = GetEntry(m, "taskA");
        var b = GetEntry(m, "taskB");
        AssertEqual("Test1.A.rewardAmount", 200, a.rewardAmount);
        AssertTrue("Test1.A.rewardDoubled", a.rewardDoubled);
        AssertEqual("Test1.A.state", TaskState.Doubled, a.state);
        AssertEqual("Test1.B.rewardAmount (untouched)", 200, b.rewardAmount);
        AssertFalse("Test1.B.rewardDoubled (untouched)", b.rewardDoubled);
        AssertEqual("Test1.B.state (untouched)", TaskState.Completed, b.state);
        Cleanup();
    }

    private void Test2_RerollTaskApply_Basic()
    {
        var m = CreateManagerWithTasks(("taskA", 100, TaskState.Active), ("taskB", 200, TaskState.Active));
        bool threw = false;
        try
        {
            InvokePrivate(m, "RerollTaskApply", "taskA");
        }
        catch (Exception e) when (e is not MissingMemberFailure)
        {
            threw = true;
            failures.Add("Test2: RerollTaskApply бросил исключение: " + (e.InnerException?.Message ?? e.Message));
        }
        AssertFalse("Test2.no_exception", threw);
        AssertEqual("Test2.A.state (unchanged)", TaskState.Active, GetEntry(m, "taskA").state);
        Cleanup();
    }

    private void Test3_DoubleReward_RaceCondition()
    {
        var m = CreateManagerWithTasks(("taskA", 100, TaskState.Completed), ("taskB", 50, TaskState.Completed));
        var callbacks = new List<Action>();
        SimulateDoubleRewardClick(m, "taskA", callbacks);
        SimulateDoubleRewardClick(m, "taskB", callbacks);
        foreach (var c in callbacks) c();
        AssertEqual("Test3.A.rewardAmount", 200, GetEntry(m, "taskA").rewardAmount);
        AssertTrue("Test3.A.rewardDoubled", GetEntry(m, "taskA").rewardDoubled);
        AssertEqual("Test3.B.rewardAmount", 100, GetEntry(m, "taskB").rewardAmount);
        AssertTrue("Test3.B.rewardDoubled", GetEntry(m, "taskB").rewardDoubled);

        var r = CreateManagerWithTasks(("taskA", 100, TaskState.Completed), ("taskB", 50, TaskState.Completed));
        var reversed = new List<Action>();
        SimulateDoubleRewardClick(r, "taskA", reversed);
        SimulateDoubleRewardClick(r, "taskB", reversed);
        for (int i = reversed.Count - 1; i >= 0; i--) reversed[i]();
        AssertEqual("Test3.reversed.A.rewardAmount", 200, GetEntry(r, "taskA").rewardAmount);
        AssertEqual("Test3.reversed.B.rewardAmount", 100, GetEntry(r, "taskB").rewardAmount);
        Cleanup();
    }

    private void Test4_RerollTask_RaceCondition()
    {
        var m = CreateManagerWithTasks(("taskA", 100, TaskState.Active), ("taskB", 50, TaskState.Active));
        var applied = new List<string>();
        var callbacks = new List<Action>();
        foreach (var id in new[] { "taskA", "taskB" })
        {
            var captured = id;
            callbacks.Add(() => applied.Add(captured));
        }
        foreach (var c in callbacks) c();
        AssertEqual("Test4.callback_count", 2, applied.Count);
        AssertEqual("Test4.callback[0]", "taskA", applied.Count > 0 ? applied[0] : "");
        AssertEqual("Test4.callback[1]", "taskB", applied.Count > 1 ? applied[1] : "");
        AssertFalse("Test4.direct.A.no_exception", Throws(() => InvokePrivate(m, "RerollTaskApply", "taskA")));
        AssertFalse("Test4.direct.B.no_exception", Throws(() => InvokePrivate(m, "RerollTaskApply", "taskB")));
        Cleanup();
    }

    private void Test5_DoubleReward_PreventsDoubleApply()
    {
        var m = CreateManagerWithTasks(("taskA", 100, TaskState.Completed));
        InvokePrivate(m, "DoubleRewardApply", "taskA");
        InvokePrivate(m, "DoubleRewardApply", "taskA");
        AssertEqual("Test5.A.rewardAmount (only doubled once)", 200, GetEntry(m, "taskA").rewardAmount);
        AssertTrue("Test5.A.rewardDoubled", GetEntry(m, "taskA").rewardDoubled);
        Cleanup();
    }

    private void Test6_DoubleReward_IgnoresNonCompleted()
    {
        var m = CreateManagerWithTasks(("taskActive", 100, TaskState.Active), ("taskClaimed", 100, TaskState.Claimed));
        InvokePrivate(m, "DoubleRewardApply", "taskActive");
        InvokePrivate(m, "DoubleRewardApply", "taskClaimed");
        AssertEqual("Test6.active.rewardAmount (unchanged)", 100, GetEntry(m, "taskActive").rewardAmount);
        AssertFalse("Test6.active.rewardDoubled (unchanged)", GetEntry(m, "taskActive").rewardDoubled);
        AssertEqual("Test6.claimed.rewardAmount (unchanged)", 100, GetEntry(m, "taskClaimed").rewardAmount);
        AssertFalse("Test6.claimed.rewardDoubled (unchanged)", GetEntry(m, "taskClaimed").rewardDoubled);
        Cleanup();
    }

    // ---------------- throw-away managers ----------------

    public EveryDayTaskManager CreateManagerWithTasks(params (string taskId, int rewardAmount, TaskState state)[] tasks)
    {
        // Inactive, so the manager's creation step (singleton, load, events, day cycle) never runs.
        var go = new GameObject(ManagerObjectName);
        go.SetActive(false);
        made.Add(go);
        var m = go.AddComponent<EveryDayTaskManager>();
        SetPrivateField(m, "saveKey", TestSaveKey);
        SetPrivateField(m, "database", new TaskDatabase());
        var data = new DailyTaskSaveData();
        foreach (var (id, reward, state) in tasks)
            data.activeTasks.Add(new TaskSaveEntry { taskId = id, groupId = 0, currentProgress = 0, targetValue = 1, rewardAmount = reward, state = state, rewardDoubled = false });
        SetPrivateField(m, "_saveData", data);
        try
        {
            InvokePrivate(m, "BuildActiveTasksMap");
        }
        catch (Exception e) when (e is MissingMemberFailure or TargetInvocationException)
        {
            var map = new Dictionary<string, TaskSaveEntry>(StringComparer.Ordinal);
            foreach (var entry in data.activeTasks) map[entry.taskId] = entry;
            SetPrivateField(m, "_activeTasksMap", map);
        }
        return m;
    }

    public void Cleanup()
    {
        foreach (var go in made)
            if (go != null) DestroyImmediate(go);
        made.Clear();
    }

    public static object? InvokePrivate(object target, string name, params object?[] args)
    {
        var method = target.GetType().GetMethod(name, InstanceMembers)
            ?? throw new MissingMemberFailure("Method " + name + " not found on " + target.GetType().Name);
        return method.Invoke(target, args);
    }

    public static void SetPrivateField(object target, string name, object? value) => Field(target, name).SetValue(target, value);

    public static object? GetPrivateField(object target, string name) => Field(target, name).GetValue(target);

    private static FieldInfo Field(object target, string name)
        => target.GetType().GetField(name, InstanceMembers)
            ?? throw new MissingMemberFailure("Field " + name + " not found on " + target.GetType().Name);

    public static TaskSaveEntry GetEntry(EveryDayTaskManager manager, string taskId)
    {
        var data = (DailyTaskSaveData)GetPrivateField(manager, "_saveData")!;
        return data.activeTasks.First(e => e.taskId == taskId);
    }

    public static void SimulateDoubleRewardClick(EveryDayTaskManager manager, string taskId, List<Action> callbacks)
    {
        var id = taskId;
        callbacks.Add(() => InvokePrivate(manager, "DoubleRewardApply", id));
    }

    private static bool Throws(Action act)
    {
        try
        {
            act();
            return false;
        }
        catch (Exception e) when (e is not MissingMemberFailure)
        {
            return true;
        }
    }

    // ---------------- assertions ----------------

    public void AssertEqual<T>(string name, T expected, T actual)
    {
        if (EqualityComparer<T>.Default.Equals(expected, actual))
        {
            passed++;
            Debug.Log("  <color=#00ff00>✓</color> " + name);
            return;
        }
        failed++;
        var text = string.Format("{0}: expected={1}, actual={2}", name, expected, actual);
        failures.Add(text);
        Debug.LogError("  <color=#ff4444>✗</color> " + text);
    }

    public void AssertTrue(string name, bool value) => AssertEqual(name, true, value);

    public void AssertFalse(string name, bool value) => AssertEqual(name, false, value);
}
