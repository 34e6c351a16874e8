using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The fortune wheel in a window: opened from the main page, spun with a ticket from the profile; shots at rest, mid-spin
/// and at the result are kept in /tmp/vorbix-wheel-PID for a look.
/// </summary>
public sealed class WheelWindowTests() : WindowTestFolders("wheel")
{
    private const int StartBalance = 500;
    private const int StartTickets = 2;

    private void SeedProfile()
    {
        Directory.CreateDirectory(Data);
        var save = new SaveData
        {
            rodevudCount = StartBalance,
            wheelTicketCount = StartTickets,
            productInventory = CatalogueData.Default.catalogue.SeededItemNames().ToDictionary(n => n, _ => false),
        };
        File.WriteAllBytes(Path.Combine(Data, "GameData.dat"), NrbfRecord.Serialize(save, "Vorbix.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"));
    }

    private static JsonNode? Node(JsonNode dump, string name)
    {
        IEnumerable<JsonNode> All(JsonNode? n) => n is null ? [] : new[] { n }.Concat(n["children"]?.AsArray().SelectMany(All) ?? []);
        return dump["objects"]!.AsArray().SelectMany(All).FirstOrDefault(n => (string?)n["name"] == name);
    }

    /// <summary>Pixels of the red pointer pin in the strip above the disc's centred position.</summary>
    private static int PointerPixels(string shot)
    {
        var png = Png.Decode(File.ReadAllBytes(shot));
        int n = 0;
        for (int y = 60; y < 200; y++)
            for (int x = 600; x < 680; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 200 && g < 100 && b < 110) n++;
            }
        return n;
    }

    [SkippableFact]
    public void TheWheelOpensFromTheMainPageAndATicketSpinPaysTheDrawnSlot()
    {
        FreshShots();
        SeedProfile();
        string Shot(string name) => Path.Combine(ShotsDir, name);
        // A spin lasts about 14.8 s: intro 0.22 s, turn 12 s, highlight 2.36 s, outro 0.22 s.
        var input = Path.Combine(Dir, "input.txt");
        File.WriteAllText(input, $"""
            1 ui click WheelButton
            1 ui wait WheelSpinButton
            20 shot {Shot("1-open.png")}
            21 ui click WheelSpinButton
            300 shot {Shot("2-mid-spin.png")}
            800 shot {Shot("3-result.png")}
            1000 shot {Shot("4-after.png")}
            1001 quit
            """);
        var dump = Path.Combine(Dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1",
            "--pref", "FirstLaunch=1", "--pref", "promo_welcome_shown=1", "--data-dir", Data, "--input", input,
            "--frames", "4000", "--dump", dump, "--seed", "7");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] texture missing", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        foreach (var f in new[] { "1-open.png", "2-mid-spin.png", "3-result.png", "4-after.png" })
            Assert.True(File.Exists(Shot(f)), "no shot " + f);

        // One ticket paid, no coins, and the drawn slot paid once: a coin amount or the first special product.
        var profile = NrbfRecord.Deserialize<SaveData>(File.ReadAllBytes(Path.Combine(Data, "GameData.dat")));
        Assert.Equal(StartTickets - 1, profile.wheelTicketCount);
        int won = profile.rodevudCount - StartBalance;
        bool prize = profile.productInventory!.TryGetValue("back_wings", out var owned) && owned;
        Assert.True(prize ? won == 0 : new[] { 25, 50, 75, 100, 200, 300 }.Contains(won), $"won {won} coins, prize {prize}");
        Assert.Contains(won == 0 ? "[Wheel] Предмет получен: back_wings" : $"[Wheel] +{won} монет.", r.Output);

        // The pointer shows only while the disc turns in the middle; afterwards the buttons are back.
        Assert.True(PointerPixels(Shot("2-mid-spin.png")) > 200, "no pointer over the centred disc mid-spin");
        Assert.True(PointerPixels(Shot("1-open.png")) < 50, "the pointer shows before the spin");
        var d = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.True((bool?)Node(d, "WheelFortunePanel")?["activeInHierarchy"], "the wheel panel is not open");
        Assert.True((bool?)Node(d, "WheelButtons")?["activeInHierarchy"], "the buttons did not come back after the spin");
        Assert.False((bool?)Node(d, "DropArrow")?["activeInHierarchy"], "the pointer stayed after the spin");
    }
}
