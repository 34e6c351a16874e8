using System.Text.Json.Nodes;
using Vorbix.Engine.Serialization;
using Vorbix.Game;

namespace Vorbix.App.Tests;

/// <summary>
/// The arcade pass and the background shop in the window, on a profile that has opened 105 chests: the tenth card's
/// brawler is collected, then a backdrop is bought for coins and shows behind the hub. Shots are kept in
/// /tmp/vorbix-arcadepass-PID for a look.
/// </summary>
public sealed class ArcadePassWindowTests() : WindowTestFolders("arcadepass")
{
    [SkippableFact]
    public void ThePassPaysItsBrawlerCardAndABoughtBackdropShowsBehindTheHub()
    {
        FreshShots();
        Directory.CreateDirectory(Data);
        var brawlers = BrawlersListSO.CreateDefault();
        var seed = new SaveData_FizzelZelvo
        {
            gems = 120,
            coins = 700,
            countOpenChests = 105,
            brawlers = brawlers.AllBrawlers().ToDictionary(b => b.nameID, _ => false),
            backgrounds = Enumerable.Range(0, BackgroundSO.CreateDefault().backgroundsList.Count).ToDictionary(i => i, _ => false),
            fizzelPass = Enumerable.Range(0, 20).ToDictionary(i => i, i => i < 3),
        };
        File.WriteAllBytes(Path.Combine(Data, "FizzelZelvoData.dat"), NrbfRecord.Serialize(seed, "Vorbix.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"));

        var s = new InputScriptBuilder();
        s.Add("ui wait PassButton", 10);
        s.Add("ui click PassButton");
        s.Shot(ShotsDir, "1-pass.png");
        s.Add("ui click PassCard9");
        s.Shot(ShotsDir, "2-pass-brawler.png");
        s.Add("ui click ChestButton");
        s.Add("ui click ClosePassButton");
        s.Add("ui click BackgroundsButton");
        s.Shot(ShotsDir, "3-backgrounds.png");
        s.Add("ui click BackgroundCard2");
        s.Shot(ShotsDir, "4-hub-new-backdrop.png");
        s.Add("quit");
        var input = Path.Combine(Dir, "input.txt");
        s.WriteTo(input);
        var dump = Path.Combine(Dir, "dump.json");

        var r = AppProcess.RunWindowed("--scene", "Zelvo_MainMenu", "--pref", "Language=en", "--pref", "Nickname_zelvo=Arcader",
            "--pref", "FizzelZelvoData=1", "--pref", "FirstStartGamePlayer=1", "--data-dir", Data, "--input", input,
            "--frames", "4000", "--dump", dump);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[exception]", r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        Assert.DoesNotContain("texture missing", r.Output);
        Assert.All(s.Shots, f => Assert.True(File.Exists(Path.Combine(ShotsDir, f)), "no shot " + f + ": the script did not get there"));

        var save = NrbfRecord.Deserialize<SaveData_FizzelZelvo>(File.ReadAllBytes(Path.Combine(Data, "FizzelZelvoData.dat")));
        Assert.True(save.fizzelPass![9]);
        Assert.True(save.brawlers![brawlers.otherBrawlerList[0].nameID]);
        Assert.True(save.backgrounds![2]);
        Assert.Equal(700 - BackgroundSO.CreateDefault().backgroundsList[2].price, save.coins);
        var prefs = JsonNode.Parse(File.ReadAllText(dump))!["prefs"]!.AsObject();
        Assert.Equal(2, (int)prefs["IdBG"]!);

        // The lagoon backdrop is green-blue where the night one was dark blue.
        var hub = Png.Decode(File.ReadAllBytes(Path.Combine(ShotsDir, "4-hub-new-backdrop.png")));
        var (red, green, blue) = hub[hub.Width / 2, hub.Height - 6];
        Assert.True(green > red + 40 && blue > red + 40, $"no lagoon behind the hub ({red}, {green}, {blue})");
    }
}
