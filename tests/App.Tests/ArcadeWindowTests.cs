using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The arcade in the window: from the main menu's arcade button through the loading scene to the hub, the first
/// name entry with its free chest, then a chest bought with gems, opened with three taps, the collection and the gem shop. The shots are kept in
/// /tmp/vorbix-arcade-PID for a look.
/// </summary>
public sealed class ArcadeWindowTests() : WindowTestFolders("arcade")
{
    // The chest lands, opens and shows its brawler through animations that keep its button resting; a tap in that
    // time is lost, as a player's would be.
    private const int ChestPace = 90;

    [SkippableFact]
    public void TheArcadeOpensFromTheMenuNamesThePlayerAndOpensChests()
    {
        FreshShots();

        var s = new InputScriptBuilder();
        s.Add("ui wait ArcadeButton");
        s.Shot(ShotsDir, "0-menu.png");
        s.Add("ui click ArcadeButton");
        s.Add("ui wait AddNicknamePanel/Box/InputField");
        s.Shot(ShotsDir, "1-name-entry.png");
        s.Add("ui click AddNicknamePanel/Box/InputField");
        s.Add("text Arcader");
        s.Add("ui click AddNicknameOk");
        s.Shot(ShotsDir, "2-free-chest.png");
        s.Add("ui click ChestButton", ChestPace);
        s.Shot(ShotsDir, "3-free-chest-coins.png");
        s.Add("ui click ChestButton", ChestPace);
        s.Shot(ShotsDir, "4-free-chest-brawler.png");
        s.Add("ui click ChestButton", ChestPace);
        s.Shot(ShotsDir, "5-hub.png");
        s.Add("ui click ChestPanel1/BuyChestButton");
        s.Add("ui click ChestButton", ChestPace);
        s.Add("ui click ChestButton", ChestPace);
        s.Shot(ShotsDir, "6-bought-chest-brawler.png");
        s.Add("ui click ChestButton", ChestPace);
        s.Add("ui click BrawlersButton");
        s.Shot(ShotsDir, "7-collection.png");
        s.Add("ui click CloseBrawlersButton");
        s.Add("ui click ShopButton");
        s.Shot(ShotsDir, "8-shop.png");
        s.Add("quit");

        var input = Path.Combine(Dir, "input.txt");
        s.WriteTo(input);
        var dump = Path.Combine(Dir, "dump.json");
        var r = AppProcess.RunWindowed("--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "Language=en",
            "--pref", "promo_welcome_shown=1", "--pref", "FirstStartGamePlayer=1", "--data-dir", Data, "--input", input,
            "--frames", "6000", "--dump", dump);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Assert.All(s.Shots, f => Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there"));

        // The arcade file: the free chest and a bought one (25 gems), coins from both, their brawlers unlocked.
        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(Data, "FizzelZelvoData.dat")));
        Assert.Equal(25, save.gems);
        Assert.Equal(2, save.countOpenChests);
        Assert.InRange(save.coins, 60, 178);
        Assert.Equal(save.coins, save.countCoinsEarned);
        var catalogue = BrawlersListSO.CreateDefault();
        Assert.Contains(catalogue.brawlerChest[0].brawlerList, b => save.brawlers![b.nameID]);
        Assert.Contains(catalogue.brawlerChest[1].brawlerList, b => save.brawlers![b.nameID]);

        // On the hub where the name was entered every chest selects what it drops: the bought chest's brawler is the
        // selected one, and the hub showed the free chest's brawler before it.
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();
        Assert.Equal("Arcader", (string?)prefs["Nickname_zelvo"]);
        Assert.Equal(1, (int)prefs["ChestID"]!);
        Assert.True(save.brawlers![catalogue.brawlerChest[1].brawlerList[(int)prefs["BrawlerID"]!].nameID]);
        var hub = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, "5-hub.png")));
        var (red, green, blue) = hub[640, 250];
        // the colour at the picture's middle is one the painted picture of an unlocked brawler of the free chest has
        bool Shows(BrawlerItemSO b)
        {
            var p = Vorbix.Engine.Rendering.GeneratedTextures.Get(b.sprite!)!;
            for (int y = 0; y < p.Height; y++)
                for (int x = 0; x < p.Width; x++)
                {
                    var c = p.At(x, y);
                    if (c.a > 0.95f && Math.Abs(red - c.r * 255) < 8 && Math.Abs(green - c.g * 255) < 8 && Math.Abs(blue - c.b * 255) < 8) return true;
                }
            return false;
        }
        Assert.True(catalogue.brawlerChest[0].brawlerList.Any(b => save.brawlers![b.nameID] && Shows(b)),
            $"the hub's brawler picture is ({red}, {green}, {blue}), not a colour of a brawler the free chest unlocked");
    }
}
