using Vorbix.Game;

namespace Vorbix.Game.Tests.Online;

public sealed class GameModesConfigTests
{
    private static GameModesConfig Table() => new()
    {
        modes =
        [
            new GameModeEntry { modeName = "Backrooms", displayModeName = "", online = true, sceneNames = ["Backrooms", "Backrooms_2"] },
            new GameModeEntry { modeName = "Backrooms", displayModeName = "Second", offline = true, sceneNames = ["Other"] },
            new GameModeEntry { modeName = "Empty", sceneNames = [] },
        ],
        scenePreviews = [new ScenePreview { sceneName = "Backrooms", mapName = "", sprite = "pic" }],
    };

    [Theory]
    [InlineData("Backrooms", "Backrooms_2", true)]
    [InlineData("Backrooms", "Other", false)]    // only the first entry of a name answers
    [InlineData("backrooms", "Backrooms", false)] // keys are exact
    [InlineData("Nope", "Backrooms", false)]
    public void SessionValidity(string mode, string scene, bool expected) => Assert.Equal(expected, Table().IsSessionValid(mode, scene));

    [Fact]
    public void LookupsFallBackToTheKeyAndNeverGiveANullArray()
    {
        var t = Table();
        Assert.Equal("Backrooms", t.GetDisplayModeName("Backrooms"));
        Assert.Equal("Nope", t.GetDisplayModeName("Nope"));
        Assert.True(t.IsOnlineMode("Backrooms"));
        Assert.False(t.IsOfflineMode("Backrooms"));
        Assert.Empty(t.GetScenesForMode("Nope"));
        Assert.Null(t.GetSceneForMode("Empty"));
        Assert.Equal("Backrooms", t.GetSceneForMode("Backrooms"));
        Assert.Equal("Backrooms", t.GetMapName("Backrooms"));
        Assert.Equal("pic", t.GetMapPreview("Backrooms"));
        Assert.Null(t.GetMapPreview("FakeScene"));
    }

    [Fact]
    public void ShippedTableHasUniqueModesWithScenesAndPreviews()
    {
        var t = GameModesConfig.LoadDefault();
        Assert.Equal(t.modes.Length, t.modes.Select(m => m.modeName).Distinct().Count());
        foreach (var m in t.modes)
        {
            Assert.NotEmpty(m.sceneNames);
            Assert.True(m.online || m.offline, m.modeName);
            foreach (var s in m.sceneNames) Assert.NotNull(t.GetMapPreview(s));
        }
        // The in-app self-test expects these four to list a scene of their own name.
        foreach (var name in new[] { "Online_Parkour", "Murderer", "OnlineSandbox", "Backrooms" })
            Assert.True(t.IsSessionValid(name, name), name);
    }
}
