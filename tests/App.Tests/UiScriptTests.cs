using System.Text.Json.Nodes;

namespace Vorbix.App.Tests;

/// <summary>The script's ui events against the real menu, headless: a click by name lands, a missing widget fails the run.</summary>
public sealed class UiScriptTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-ui-script-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private AppProcess.Result Run(string script, string dump)
    {
        var input = Path.Combine(dir, "input.txt");
        File.WriteAllText(input, script);
        return AppProcess.RunWithoutDisplay("--headless", "--scene", "MainMenu", "--pref", "Nickname=Tester", "--pref", "FirstStartGamePlayer=1",
            "--frames", "4000", "--input", input, "--dump", dump, "--data-dir", Path.Combine(dir, "data"));
    }

    private static bool? Active(JsonNode dump, string name)
    {
        IEnumerable<JsonNode> All(JsonNode? n) => n is null ? [] : new[] { n }.Concat(n["children"]?.AsArray().SelectMany(All) ?? []);
        var node = dump["objects"]!.AsArray().SelectMany(All).FirstOrDefault(n => (string?)n["name"] == name);
        return node is null ? null : (bool)node["activeInHierarchy"]!;
    }

    [Fact]
    public void AClickByNameOpensTheShopAndTheNextWaitSeesItsBackButton()
    {
        var dump = Path.Combine(dir, "dump.json");
        var r = Run("1 ui click ShopButton\n1 ui wait CloseShopButton\n2 quit\n", dump);
        Assert.True(r.ExitCode == 0, r.Output);
        var d = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.True(Active(d, "CloseShopButton"), "the shop did not open");
        // The script's quit ends the run long before the frame cap.
        Assert.InRange((int)d["frame"]!, 4, 200);
    }

    [Fact]
    public void AWidgetThatNeverAppearsEndsTheRunWithAnError()
    {
        var r = Run("1 ui click NoSuchButton\n", Path.Combine(dir, "dump.json"));
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("[Input] ui wait timed out: NoSuchButton", r.Output);
    }
}
