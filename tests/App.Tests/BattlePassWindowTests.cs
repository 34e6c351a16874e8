using System.Text.Json;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The event pass in a window: opened from the main page's left column with 300 event currency in the profile (the
/// season already started, so the balance is kept), two level rewards claimed, the event calendar opened from the pass,
/// then level 7's glamour box opened; the shots are kept in /tmp/vorbix-pass-PID for a look.
/// </summary>
public sealed class BattlePassWindowTests() : WindowTestFolders("pass")
{
    private const int StartBalance = 300;
    private const int EventBalance = 300;

    private void SeedProfile()
    {
        Directory.CreateDirectory(Data);
        var save = new SaveData
        {
            rodevudCount = StartBalance,
            eventLootCount = EventBalance,
            eventLootTotal = EventBalance,
            productInventory = CatalogueData.Default.catalogue.SeededItemNames().ToDictionary(n => n, _ => false),
        };
        File.WriteAllBytes(Path.Combine(Data, "GameData.dat"), NrbfRecord.Serialize(save, "Vorbix.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"));
    }

    [SkippableFact]
    public void ThePassOpensFromTheMenuAndPaysAClaimedLevelOnce()
    {
        FreshShots();
        SeedProfile();
        string Shot(string name) => Path.Combine(ShotsDir, name);
        var input = Path.Combine(Dir, "input.txt");
        // Level 2's free slot (15 coins), then level 1's accessory; a second click on level 2 pays nothing.
        File.WriteAllText(input, $"""
            1 ui wait BattlePassButton
            10 shot {Shot("1-menu.png")}
            11 ui click BattlePassButton
            15 ui wait Level2/FreeSlot
            40 shot {Shot("2-pass.png")}
            41 ui click Level2/FreeSlot
            50 ui click Level1/FreeSlot
            60 ui click Level2/FreeSlot
            80 shot {Shot("3-claimed.png")}
            81 ui click EventCalendarButton
            85 ui wait EventDay1
            100 shot {Shot("4-calendar.png")}
            101 ui click CloseEventCalendarPanel
            110 ui click Level7/PaidSlot
            200 shot {Shot("5-glamour-box.png")}
            201 quit
            """);
        var r = AppProcess.RunWindowed("--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1",
            "--pref", "FirstLaunch=1", "--pref", "promo_welcome_shown=1", "--pref", MenuManager.SeasonKey + "=1",
            "--data-dir", Data, "--input", input, "--frames", "4000", "--seed", "7");
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] texture missing", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        foreach (var f in new[] { "1-menu.png", "2-pass.png", "3-claimed.png", "4-calendar.png", "5-glamour-box.png" })
            Assert.True(File.Exists(Shot(f)), "no shot " + f);

        var profile = NrbfRecord.Deserialize<SaveData>(File.ReadAllBytes(Path.Combine(Data, "GameData.dat")));
        Assert.Equal(StartBalance + 15, profile.rodevudCount);
        Assert.Equal(EventBalance, profile.eventLootCount);
        Assert.True(profile.productInventory!["glasses_round"], "level 1's accessory is not owned");

        var prefs = PrefsFile();
        Assert.Equal(1, prefs.GetProperty("vorbix1year_BP_ClaimedFree_1").GetProperty("int").GetInt32());
        Assert.Equal(1, prefs.GetProperty("vorbix1year_BP_ClaimedFree_0").GetProperty("int").GetInt32());
        Assert.False(prefs.TryGetProperty("vorbix1year_BP_ClaimedPaid_1", out _), "the second slot of level 2 was claimed");
        Assert.Equal(1, prefs.GetProperty("vorbix1year_BP_ClaimedPaid_6").GetProperty("int").GetInt32());

        // The claimed slot is marked in the shot: the green check in its corner.
        var png = Png.Decode(File.ReadAllBytes(Shot("3-claimed.png")));
        Assert.True(GreenPixels(png) > GreenPixels(Png.Decode(File.ReadAllBytes(Shot("2-pass.png")))) + 20, "no check marks after the claims");
    }

    private static int GreenPixels(Png png)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (g > 170 && r < 100 && b < 130) n++;
            }
        return n;
    }

    private JsonElement PrefsFile()
    {
        var file = Directory.GetFiles(Data, "*.json").Single(f => !f.EndsWith("dump.json", StringComparison.Ordinal));
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.Clone();
    }
}
