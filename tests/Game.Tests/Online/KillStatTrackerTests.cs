using Vorbix.Engine.Serialization;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Online;

/// <summary>Kills reach the profile at once and its file on the tracker's schedule.</summary>
[Collection("GameStatics")]
public sealed class KillStatTrackerTests : IDisposable
{
    private readonly SceneHarness h = new();
    private readonly DataManager profile;

    public KillStatTrackerTests()
    {
        GameStatics.ResetAll();
        profile = Vorbix.Game.Scenes.GameBoot.EnsureProfile();
        KillStatTracker.Initialize();
        h.StepFrames(1);
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }

    private int KillsOnDisk => NrbfRecord.Deserialize<SaveData>(File.ReadAllBytes(Path.Combine(h.DataFolder, "GameData.dat"))).count_kills;

    [Fact]
    public void KillsSoonAfterASaveWaitForTheMatchEndButCountAtOnce()
    {
        // Start-up counts as a save: the first kills inside 15 s stay in memory.
        h.Step(2);
        GameEvents.RaiseEnemyKilled(1);
        h.Step(4);
        GameEvents.RaiseEnemyKilled(2);
        Assert.Equal(3, profile.count_kills);
        Assert.Equal(0, KillsOnDisk);
        GameEvents.RaiseMatchFinished(60);
        Assert.Equal(3, KillsOnDisk);

        // Past the cooldown a kill is written at once.
        h.Step(16);
        GameEvents.RaiseEnemyKilled(1);
        Assert.Equal(4, KillsOnDisk);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("quit")]
    public void LeavingTheAppWritesPendingKills(string how)
    {
        GameEvents.RaiseEnemyKilled(2);
        Assert.Equal(0, KillsOnDisk);
        switch (how)
        {
            case "pause": h.Runtime.NotifyPause(true); break;
            case "focus": h.Runtime.NotifyFocus(false); break;
            default: h.Runtime.Quit(); break;
        }
        h.StepFrames(1);
        Assert.Equal(2, KillsOnDisk);
    }

    [Fact]
    public void NothingPendingWritesNothingAndBadCountsOrAMissingProfileAreDropped()
    {
        var file = Path.Combine(h.DataFolder, "GameData.dat");
        File.Delete(file);
        GameEvents.RaiseEnemyKilled(0);
        GameEvents.RaiseEnemyKilled(-3);
        h.Runtime.NotifyPause(true);
        h.StepFrames(1);
        Assert.False(File.Exists(file));
        Assert.Equal(0, profile.count_kills);

        MenuManager.dataManager = null;
        GameEvents.RaiseEnemyKilled(5);
        Assert.Equal(0, profile.count_kills);
        Assert.False(KillStatTracker.PendingSave);
    }
}
