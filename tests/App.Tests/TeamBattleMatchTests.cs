using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>A whole headless match on the container yard with the local player idle: the bots play it out and the result pays.</summary>
public sealed class TeamBattleMatchTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-tbmatch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AnIdlePlayersMatchEndsOnTheResultWithBotKillsAndPaysTheProfile()
    {
        string dump = Path.Combine(dir, "dump.json"), data = Path.Combine(dir, "data");
        // A 30 s round instead of the full one keeps the run short; the rest of the match is as shipped.
        var r = AppProcess.RunWithoutDisplay("--headless", "--scene", "Containers", "--pref", "FirstStartGamePlayer=1",
            "--pref", "Language=en", "--pref", "TeamBattleRoundSeconds=30", "--frames", "3000", "--seed", "1", "--dump", dump, "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Output);

        var tb = JsonNode.Parse(File.ReadAllText(dump))!["teambattle"]!;
        Assert.True((bool)tb["gameEnd"]!, tb.ToJsonString());
        Assert.True((bool)tb["resultShown"]!, tb.ToJsonString());
        Assert.Equal(0, (int)tb["gameTime"]!);
        int kills = tb["kills"]!.AsArray().Sum(k => (int)k!);
        Assert.True(kills > 0, "no kills were credited: " + tb.ToJsonString());
        int winner = (int)tb["winner"]!, award = (int)tb["totalAward"]!;
        Assert.InRange(winner, 0, 1);
        Assert.True(award > 0, tb.ToJsonString());
        Assert.Contains($"[TeamBattle] Match finished: team {winner} wins", r.Output);

        var profile = NrbfRecord.Deserialize<SaveData>(File.ReadAllBytes(Path.Combine(data, "GameData.dat")));
        Assert.Equal(1, profile.count_games);
        // A new profile starts with 250.
        Assert.Equal(250 + award, profile.rodevudCount);
    }
}
