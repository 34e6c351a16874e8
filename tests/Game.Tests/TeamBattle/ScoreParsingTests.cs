namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>The per-player kill table read out of a mode event's text.</summary>
public sealed class ScoreParsingTests
{
    [Theory]
    [InlineData("""{"type":"gameMode","scores":{"a":1,"b":22}}""", "a=1,b=22")]
    [InlineData("""{"scores": { "a" : 1 , "b":-2 }}""", "a=1,b=-2")]
    [InlineData("""{"nested":{"x":1},"scores":{"a":1},"after":{"y":2}}""", "a=1")]
    [InlineData("""{"scores":{"a":1,"a":5}}""", "a=5")]
    [InlineData("""{"scores":{"a":"x","b":3,"c","":4,"d":1.5,"e":}}""", "b=3")]
    [InlineData("""{"scores":{a:7}}""", "a=7")]
    // The scan is textual: an id with ":" or "," in it is cut there, and the first "}" ends the object.
    [InlineData("""{"scores":{"a:b":1,"c,d":2}}""", "d\"=2")]
    [InlineData("""{"scores":{"a":1,"n":{"x":2},"b":3}}""", "a=1")]
    [InlineData("""{"scores":{}}""", "")]
    [InlineData("""{"scores":{   }}""", "")]
    [InlineData("""{"scores" :{"a":1}}""", "")]
    [InlineData("""{"xscores":{"a":1}}""", "")]
    [InlineData("""{"scores":{"a":1""", "")]
    [InlineData("""{"scores":7}""", "")]
    [InlineData("""{"type":"gameMode"}""", "")]
    [InlineData("", "")]
    public void TheScoresObjectIsReadEntryByEntry(string json, string expected)
    {
        var table = new Dictionary<string, int>();
        Deathmatch.ParseScoresFromJson(json, table);
        Assert.Equal(expected, string.Join(",", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void TheTableIsAddedToNeverClearedAndAMissingOneIsNoFault()
    {
        var table = new Dictionary<string, int> { ["old"] = 9, ["a"] = 1 };
        Deathmatch.ParseScoresFromJson("""{"scores":{"a":4}}""", table);
        Assert.Equal(new Dictionary<string, int> { ["old"] = 9, ["a"] = 4 }, table);
        Deathmatch.ParseScoresFromJson("""{"scores":{"a":4}}""", null);
        Deathmatch.ParseScoresFromJson(null, table);
        Assert.Equal(2, table.Count);
    }
}
