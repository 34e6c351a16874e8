using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Game;
using Vorbix.Game.Scenes;

namespace Vorbix.App.Tests;

/// <summary>Free play on the sandbox map in the window: the item menu opened by its button, an emote picked from it.</summary>
public sealed class SandboxWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-sandbox-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A profile file in the data folder that owns the given items, written by the game's own profile code.</summary>
    private static void SeedProfile(string dataFolder, params string[] owned)
    {
        Directory.CreateDirectory(dataFolder);
        using var rt = new EngineRuntime(new EngineOptions { EchoLog = false, DataFolder = dataFolder, Prefs = new MemoryPreferenceStore() });
        rt.Scenes.Register("Seed", () =>
        {
            GameBoot.EnsureProfile();
            foreach (var name in owned) MenuManager.SetProductInventory(name);
        });
        rt.Scenes.LoadNow("Seed");
        rt.Tick(1f / 60);
        MenuManager.dataManager = null;
    }

    [SkippableFact]
    public void TheItemMenuOpensFromItsButtonAndAnEmoteCardStartsTheDance()
    {
        string data = Path.Combine(dir, "data"), input = Path.Combine(dir, "input.txt"), dump = Path.Combine(dir, "dump.json");
        string weaponsShot = Path.Combine(dir, "item-menu-weapons.png"), menuShot = Path.Combine(dir, "item-menu.png"), danceShot = Path.Combine(dir, "emote.png");
        SeedProfile(data, "dance_wave", "AK47");
        File.WriteAllText(input, $"""
            58 key press K
            60 ui click ItemMenuButton
            80 shot {weaponsShot}
            81 ui click CategoryEmotes
            100 shot {menuShot}
            101 ui click SandboxCard_dance_wave
            140 shot {danceShot}
            141 quit
            """);
        var r = AppProcess.RunWindowed("--scene", "Sandbox", "--frames", "4000", "--input", input, "--dump", dump,
            "--pref", "FirstStartGamePlayer=1", "--pref", "Language=en", "--pref", "CharacterFaceMode=2", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.DoesNotContain("[error]", r.Output);
        Assert.DoesNotContain("[Backend] glyph missing", r.Output);
        string[] shots = [weaponsShot, menuShot, danceShot];
        foreach (var shot in shots) Assert.True(File.Exists(shot), shot + " was not written\n" + r.Output);
        var keep = Environment.GetEnvironmentVariable("VORBIX_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }

        var sandbox = JsonNode.Parse(File.ReadAllText(dump))!["sandbox"]!;
        Assert.False((bool)sandbox["online"]!);
        Assert.True((bool)sandbox["godMode"]!);
        Assert.True((bool)sandbox["emote"]!, sandbox.ToJsonString());
        Assert.Equal(0, (int)sandbox["weapon"]!);
        Assert.False((bool)sandbox["itemMenuOpen"]!);

        // The open menu is a dark box across the middle of the picture; after the pick the map shows there again.
        var open = Png.Decode(File.ReadAllBytes(menuShot));
        var closed = Png.Decode(File.ReadAllBytes(danceShot));
        var (or, og, ob) = open[open.Width / 2, open.Height * 2 / 3];
        Assert.True(Math.Max(or, Math.Max(og, ob)) < 90, $"no item menu in the middle ({or},{og},{ob})");
        var (cr, cg, cb) = closed[closed.Width / 2, closed.Height * 2 / 3];
        Assert.True(Math.Max(cr, Math.Max(cg, cb)) >= 90, $"the menu is still over the map ({cr},{cg},{cb})");
    }
}
