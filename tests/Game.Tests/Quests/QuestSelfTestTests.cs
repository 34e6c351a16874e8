using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Quests;

[Collection("GameStatics")]
public sealed class QuestSelfTestTests : IDisposable
{
    private readonly SceneHarness h = new();

    public QuestSelfTestTests()
    {
        GameStatics.ResetAll();
        SceneCatalog.RegisterAll(h.Runtime.Scenes);
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    private static readonly string[] Checks =
    [
        "Test1.A.rewardAmount", "Test1.A.rewardDoubled", "Test1.A.state",
        "Test1.B.rewardAmount (untouched)", "Test1.B.rewardDoubled (untouched)", "Test1.B.state (untouched)",
        "Test2.no_exception", "Test2.A.state (unchanged)",
        "Test3.A.rewardAmount", "Test3.A.rewardDoubled", "Test3.B.rewardAmount", "Test3.B.rewardDoubled",
        "Test3.reversed.A.rewardAmount", "Test3.reversed.B.rewardAmount",
        "Test4.callback_count", "Test4.callback[0]", "Test4.callback[1]", "Test4.direct.A.no_exception", "Test4.direct.B.no_exception",
        "Test5.A.rewardAmount (only doubled once)", "Test5.A.rewardDoubled",
        "Test6.active.rewardAmount (unchanged)", "Test6.active.rewardDoubled (unchanged)",
        "Test6.claimed.rewardAmount (unchanged)", "Test6.claimed.rewardDoubled (unchanged)",
    ];

    [Fact]
    public void TheSceneRunsEveryCheckAndPassesWithoutTouchingTheRealQuests()
    {
        PlayerPrefs.SetString("DailyTaskSave", "kept");
        h.Load(QuestsTestScene.Name);
        h.StepFrames(2);
        h.Runtime.Log.DeliverPending();
        var lines = h.Logs.Select(l => l.Message).ToList();
        const string pass = "  <color=#00ff00>✓</color> ";
        Assert.Equal(Checks, lines.Where(l => l.StartsWith(pass, StringComparison.Ordinal)).Select(l => l[pass.Length..]));
        Assert.Contains("<color=#00ff00>✓ ALL TESTS PASSED (25/25)</color>", lines);
        Assert.Equal(new string('═', 46), lines[0]);
        Assert.Equal("  EveryDayTaskManager — Race Condition Tests", lines[1]);
        Assert.DoesNotContain(h.Logs, l => l.Type is LogType.Error or LogType.Exception);
        Assert.False(PlayerPrefs.HasKey(EveryDayTaskRaceConditionTest.TestSaveKey));
        Assert.Equal("kept", PlayerPrefs.GetString("DailyTaskSave"));
        Assert.Null(EveryDayTaskManager.Instance);
        Assert.Empty(EngineObject.FindObjectsOfType<EveryDayTaskManager>(includeInactive: true));
    }

    [Fact]
    public void AFailedCheckIsCountedListedAndReported()
    {
        EveryDayTaskRaceConditionTest? t = null;
        h.Load("Probe", () => t = new GameObject("T").AddComponent<EveryDayTaskRaceConditionTest>());
        t!.runOnStart = false;
        h.StepFrames(2);
        Assert.DoesNotContain(h.Logs, l => l.Message.Contains("Race Condition", StringComparison.Ordinal));

        t.AssertEqual("Probe.value", 1, 2);
        Assert.Equal((0, 1), (t.passed, t.failed));
        Assert.Equal(["Probe.value: expected=1, actual=2"], t.failures);
        h.ExpectLog(LogType.Error, "  <color=#ff4444>✗</color> Probe.value: expected=1, actual=2");
    }
}
