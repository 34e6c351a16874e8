using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.Parkour;

/// <summary>The race table: racers by their distance to the finish, the nearest seven, names cut, the local player marked.</summary>
[Collection("GameStatics")]
public sealed class RacePositionTests : IDisposable
{
    private readonly SceneHarness h;
    private RacePositionDisplay display = null!;
    private ControllerCanvas canvas = null!;

    public RacePositionTests()
    {
        GameStatics.ResetAll();
        h = new SceneHarness();
        h.Load("Race", () =>
        {
            var finish = new GameObject("Finish").transform;
            finish.position = new Vector3(0, 5, 100);
            var managerGo = new GameObject("Manager");
            var gm = managerGo.AddComponent<GameManager>();
            var canvasGo = new GameObject("Canvas");
            canvas = canvasGo.AddComponent<ControllerCanvas>();
            canvas.racePosition_Text = new GameObject("RaceText").AddComponent<Vorbix.Engine.UI.Text>();
            gm.controllerCanvas = canvas;
            display = managerGo.AddComponent<RacePositionDisplay>();
            display.finishLine = finish;
            display.gameManager = gm;
        });
    }

    private Character Racer(string nickname, float z, bool local = false, float x = 0)
    {
        var go = new GameObject("Racer " + nickname);
        var c = go.AddComponent<Character>();
        c.nickname = nickname;
        c.isPlayer = local;
        go.transform.position = new Vector3(x, 5, z);
        display.AddCharacter(c);
        return c;
    }

    private string[] Lines()
    {
        display.UpdatePositions();
        return canvas.racePosition_Text!.text.Split('\n');
    }

    [Fact]
    public void RacersAreListedNearestFirstWithThePlaceColoursAndTheLocalPlayerMarked()
    {
        Racer("Far", 10);
        Racer("Me", 60, local: true);
        Racer("Near", 90);
        Racer("Fourth", 5);
        // Equal distances keep the order of the list: left and right of the finish alike.
        Racer("TieA", 40, x: 3);
        Racer("TieB", 40, x: -3);
        display.AddCharacter(null);

        Assert.Equal(
        [
            "1. Near",
            "2. [You] Me",
            "3. TieA",
            "4. TieB",
            "5. Far",
            "6. Fourth",
            "",
        ], Lines());
        // Gold, silver, bronze, then white; the local player's mark in green.
        var colours = canvas.racePosition_Text!.Runs.Where(r => r.Color is not null).Select(r => (r.Text, r.Color!.Value)).ToList();
        Assert.Equal(("Near", Color.FromBytes(0xFF, 0xD7, 0x00)), colours[0]);
        Assert.Equal(("[You] ", RacePositionDisplay.YouColor), colours[1]);
        Assert.Equal(("Me", Color.FromBytes(0xC0, 0xC0, 0xC0)), colours[2]);
        Assert.Equal(("TieA", Color.FromBytes(0xCD, 0x7F, 0x32)), colours[3]);
        Assert.Equal(("TieB", Color.white), colours[4]);
    }

    [Fact]
    public void A_name_that_looks_like_markup_is_listed_as_typed()
    {
        Racer("<b>X</b>", 90);
        // Cut like any long name, never read as a colour.
        Racer("<color=red>X</color>", 80);
        var lines = Lines();
        Assert.Equal("1. <b>X</b>", lines[0]);
        Assert.Equal("2. <color=red>X</c...", lines[1]);
        Assert.Contains(canvas.racePosition_Text!.Runs, r => r.Text == "<b>X</b>");
    }

    [Fact]
    public void OnlyTheSevenNearestActiveRacersAreListedAndLongNamesAreCut()
    {
        for (int i = 0; i < 10; i++) Racer("R" + i, i * 5);
        Racer("ABCDEFGHIJKLMNOPQRST", 99);
        var gone = Racer("Gone", 98);
        gone.gameObject.SetActive(false);
        Racer("ExactlyFifteen!", 97);

        var lines = Lines();
        Assert.Equal(8, lines.Length); // seven lines, each ended by a line break
        Assert.Equal("1. ABCDEFGHIJKLMNO...", lines[0]);
        Assert.Equal("2. ExactlyFifteen!", lines[1]);
        Assert.Equal("7. R5", lines[6]);
        Assert.DoesNotContain(lines, l => l.Contains("Gone", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTableIsRefreshedEveryIntervalFromTheStartAndLeftAloneWithoutAFinishLine()
    {
        var a = Racer("A", 10);
        Racer("B", 50);
        h.StepFrames(1);
        Assert.StartsWith("1. B", canvas.racePosition_Text!.text, StringComparison.Ordinal);

        a.transform.position = new Vector3(0, 5, 80);
        h.Step(display.updateInterval - 0.5f);
        Assert.StartsWith("1. B", canvas.racePosition_Text!.text, StringComparison.Ordinal);
        h.Step(1f);
        Assert.StartsWith("1. A", canvas.racePosition_Text!.text, StringComparison.Ordinal);

        display.finishLine = null;
        canvas.racePosition_Text.text = "kept";
        h.Step(display.updateInterval + 0.5f);
        Assert.Equal("kept", canvas.racePosition_Text.text);
    }

    public void Dispose()
    {
        h.Dispose();
        GameStatics.ResetAll();
    }
}
