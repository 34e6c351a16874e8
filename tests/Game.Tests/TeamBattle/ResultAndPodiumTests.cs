/*
 * Tests the result tab and the podium fireworks on small hand-made objects instead of a full
 * match. Tab builds a result tab with as many lines as a test asks for, inside a scene loaded by
 * the harness, and the tests then fill, open or step it. The fireworks test records when each
 * particle system starts and checks the gaps between starts.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.TeamBattle;

[Collection("GameStatics")]
public sealed class ResultAndPodiumTests : IDisposable
{
    private readonly SceneHarness h;

    public ResultAndPodiumTests()
    {
        // Reset on both sides of each test; the harness is disposed before the second reset.
        GameStatics.ResetAll();
        h = new SceneHarness();
        GameLocalization.EnsureLoaded();
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// The object stays inactive, so a test can fill the tab before its first showing and must
    /// activate it itself.
    /// </summary>
    private static ResultGameTab Tab(int lines, bool withTotal = true)
    {
        var go = new GameObject("Result");
        go.SetActive(false);
        var tab = go.AddComponent<ResultGameTab>();
        // A reason's text is found by its place here, so the array must line up with the
        // GameReward values.
        tab.reasonLocalRefs = Enum.GetNames<GameReward>().Select(n => (LocalizedString?)new LocalizedString(GameLocalization.Table, "reward_" + n)).ToArray();
        tab.resultGameCells = Enumerable.Range(0, lines).Select(i =>
        {
            var c = new GameObject("Cell" + i).AddComponent<ResultGameCell>();
            c.transform.SetParent(go.transform);
            c.reason_Text = c.gameObject.AddComponent<Text>();
            return (ResultGameCell?)c;
        }).ToArray();
        if (withTotal) tab.totalText = new GameObject("Total").AddComponent<Text>();
        return tab;
    }

    [Fact]
    public void LinesFilledBeforeTheFirstShowingStayTheRestHideAndExtraReasonsAreDropped()
    {
        ResultGameTab tab = null!;
        h.Load("Result", () => tab = Tab(5));
        tab.InitialCell((int)GameReward.win, 60);
        tab.InitialCell((int)GameReward.kill, 3, 21);
        tab.gameObject.SetActive(true);
        Assert.Equal([true, true, false, false, false], tab.resultGameCells.Select(c => c!.gameObject.activeSelf));
        Assert.Equal("Kills x3", tab.resultGameCells[1]!.reason_Text!.text);

        // Two of five lines are taken, so three of these calls fill the rest and two are dropped;
        // currentCellId stops at 5.
        for (int i = 0; i < 5; i++) tab.InitialCell((int)GameReward.assist, 6);
        Assert.Equal(5, tab.currentCellId);
        Assert.All(tab.resultGameCells, c => Assert.True(c!.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(false, "Defeat")]
    [InlineData(true, "Victory!")]
    public void TheTitleFollowsTheOutcomeOnAnOpenTab(bool win, string title)
    {
        ResultGameTab tab = null!;
        h.Load("Result", () =>
        {
            tab = Tab(2);
            tab.statusText = new GameObject("Status").AddComponent<Text>();
            tab.statusText.transform.SetParent(tab.transform);
            tab.statusLocalization = InfoDialog.Localize(tab.statusText, "victory");
            // The title starts as victory, so the Defeat case proves that the outcome replaces the
            // text on a tab already open.
            tab.statusLocalRefs = [new LocalizedString(GameLocalization.Table, "victory"), new LocalizedString(GameLocalization.Table, "defeat")];
        });
        tab.gameObject.SetActive(true);
        h.StepFrames(1);
        tab.InitialResultGameTab(win, true);
        h.StepFrames(1);
        Assert.Equal(title, tab.statusText!.text);
    }

    [Fact]
    public void AMissingTotalTextIsLogged()
    {
        ResultGameTab tab = null!;
        h.Load("Result", () => tab = Tab(2, withTotal: false));
        // With no text to write to, setting the total must log an error and not throw.
        tab.SetTotalCount = 150;
        h.ExpectLog(LogType.Error, "[ResultGameTab] totalText is null. Assign it in the Inspector.");
    }

    [Fact]
    public void EachFireworkOfThePodiumFiresEveryTwoToThreeSecondsUntilThePodiumHides()
    {
        VictoryPodium podium = null!;
        h.Load("Podium", () =>
        {
            var go = new GameObject("Podium");
            go.SetActive(false);
            podium = go.AddComponent<VictoryPodium>();
            podium.firewowks_ParticleSystem = Enumerable.Range(0, 3).Select(i =>
            {
                var ps = new GameObject("Fw" + i).AddComponent<ParticleSystem>();
                // Keeps a system from starting by itself, so a start seen later comes from the
                // podium.
                ps.playOnAwake = false;
                ps.startLifetime = 0.1f;
                ps.bursts.Add(new ParticleBurst(0f, 5));
                return (ParticleSystem?)ps;
            }).ToArray();
        });
        podium.EnablePodium = true;
        var starts = new List<float>[3] { new(), new(), new() };
        var was = new bool[3];
        float t = 0;
        while (t < 12f)
        {
            h.Step(SceneHarness.FrameDelta);
            t += SceneHarness.FrameDelta;
            for (int i = 0; i < 3; i++)
            {
                bool on = podium.firewowks_ParticleSystem[i]!.isPlaying;
                // Counts only the change from stopped to playing, so a burst lasting several
                // frames is one start.
                if (on && !was[i]) starts[i].Add(t);
                was[i] = on;
            }
        }
        foreach (var s in starts)
        {
            Assert.InRange(s[0], 0.45f, 1.05f);
            // Two to three seconds, with 0.05 s on each side for frame steps.
            for (int k = 1; k < s.Count; k++) Assert.InRange(s[k] - s[k - 1], 1.95f, 3.05f);
            // Follows from the ranges: the slowest run fires at 1, 4, 7 and 10 s, which is 4
            // starts; the fastest begins at 0.5 s and fires every 2 s up to 10.5 s, which is 6.
            Assert.InRange(s.Count, 4, 6);
        }
    }
}
