using Vorbix.Engine;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>What the container yard's interface shows from the start of a match to its result, first game and regular.</summary>
[Collection("GameStatics")]
public sealed class MatchScreensTests
{
    private static bool On(GameObject? go) => go != null && go!.activeInHierarchy;

    private static (bool Controls, bool Timer) Round(ControllerCanvas c) => (On(c.shooter_Panel) && On(c.controller_Panel), On(c.gameTimer_Panel));

    private static bool BrainsOn(TeamBattleWorld w)
        => w.Manager.characters.Where(c => !c.isPlayer && c.gameObject.activeSelf).All(c => c.GetAICharacter()!.enabled);

    [Fact]
    public void TheFirstGameAsksTheLanguageThenShowsTheGuideAndOnlyThenStartsTheRound()
    {
        // A fresh install: no language chosen yet.
        using var w = new TeamBattleWorld(firstGame: true, adjust: _ => PlayerPrefs.DeleteKey("Language"));
        var c = w.Canvas;
        w.Ads.H.StepFrames(2);
        Assert.True(On(c.language_Panel));
        Assert.False(On(c.guide_Panel));
        Assert.Equal((false, false), Round(c));
        Assert.True(On(w.Manager.startCamera_Object));
        // The bots wait for the split; their brains have nobody to look for yet.
        Assert.Empty(w.Manager.teamList);
        Assert.DoesNotContain(w.Manager.characters.Where(ch => !ch.isPlayer), ch => ch.GetAICharacter()!.enabled);

        c.ConfirmFirstLanguage();
        w.Ads.H.StepFrames(2);
        Assert.False(On(c.language_Panel));
        Assert.True(On(c.guide_Panel));
        Assert.False(On(w.Manager.startCamera_Object));
        Assert.Equal((true, false), Round(c));
        Assert.True(PlayerPrefs.HasKey("Language"));
        Assert.Empty(w.Manager.teamList);

        c.EndGuide();
        w.Ads.H.StepFrames(2);
        Assert.False(On(c.guide_Panel));
        Assert.Equal((true, true), Round(c));
        Assert.Equal(2, w.Manager.teamList.Count);
        Assert.True(BrainsOn(w));
    }

    [Fact]
    public void ARegularMatchShowsTheModeTitleOverTheIntroThenTheRoundsControls()
    {
        using var w = new TeamBattleWorld(gameTime: 30);
        var c = w.Canvas;
        w.Ads.H.StepFrames(2);
        Assert.True(On(c.gameModeName_Panel));
        Assert.Equal("Team battle", c.gameModeName_Panel!.GetComponentInChildren<Vorbix.Engine.UI.Text>()!.text);
        Assert.True(On(w.Manager.startCamera_Object));
        Assert.Equal((false, false), Round(c));
        Assert.False(On(c.language_Panel));
        Assert.False(On(c.guide_Panel));

        Assert.True(w.Ads.H.StepUntil(() => w.Manager.teamList.Count > 0, 3f, "round start"));
        w.Ads.H.StepFrames(1);
        Assert.False(On(c.gameModeName_Panel));
        Assert.False(On(w.Manager.startCamera_Object));
        Assert.Equal((true, true), Round(c));
        Assert.True(BrainsOn(w));
    }

    [Fact]
    public void ThePodiumCoversTheResultScreenWithTheWinnersOnTheirPlacesAndTheResultComesBackAfterIt()
    {
        using var w = new TeamBattleWorld(gameTime: 2);
        var c = w.Canvas;
        w.StartRound();
        w.Enemy().Kill(w.Player, "gunshot");
        Assert.True(w.Ads.H.StepUntil(() => w.Manager.gameEnd, 5f, "round end"));
        Assert.True(On(c.gameResult_Panel));
        Assert.False(On(c.podium_Panel));
        // The outcome banner under the result box reaches above it: it must not peek out while the result shows.
        Assert.False(On(c.winPodium_Panel) || On(c.losePodium_Panel));
        Assert.Equal((false, true), Round(c));

        Assert.True(w.Ads.H.StepUntil(() => On(c.podium_Panel), 4f, "podium"));
        Assert.False(On(c.gameResult_Panel));
        Assert.False(On(c.gameTimer_Panel));
        // The feed's last kill line would sit among the fireworks.
        Assert.False(On(c.killTab!.gameObject));
        // Half a second later everyone, the local player with its own body and gravity too, still stands on a step.
        w.Ads.H.StepFrames(30);
        var team = w.Manager.teamList[w.Manager.winner];
        Assert.Contains(w.Player, team);
        for (int i = 0; i < team.Count; i++)
        {
            var place = w.Manager.victoryPodium!.podiumPosition[i]!.position;
            Assert.True(System.Numerics.Vector3.Distance(place, team[i].transform.position) < 0.3f, $"{team[i].name} is at {team[i].transform.position}, its place at {place}");
        }

        c.AfterVictoryPodium();
        Assert.False(On(c.podium_Panel));
        Assert.True(On(c.gameResult_Panel));
        Assert.True(On(c.resultGameTab!.gameObject));
        w.Ads.H.StepFrames(1);
        Assert.True(On(c.killTab.gameObject));
    }
}
