using Vorbix.Engine;
using Xunit.Abstractions;

namespace Vorbix.Game.Tests.GlassBridge;

[Collection("GameStatics")]
public sealed class ProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Probe(int seed)
    {
        using var w = new GlassBridgeWorld(seed);
        var m = w.Manager;
        output.WriteLine("line: " + string.Join(",", m.orderCharacter.Select(c => c.name)));
        int lastP = -1, lastLine = -1;
        for (int f = 0; f < 60 * 100; f++)
        {
            w.Ads.H.StepFrames(1);
            if (m.idPairPanels != lastP || m.orderCharacter.Count != lastLine)
            {
                lastP = m.idPairPanels; lastLine = m.orderCharacter.Count;
                output.WriteLine($"t={f / 60f:F1} left={m.timeRemaining} p={m.idPairPanels} line={m.orderCharacter.Count} lead={(m.orderCharacter.Count > 0 ? m.orderCharacter[0].name : "-")}");
            }
            if (m.GameEnded) { output.WriteLine($"end t={f / 60f:F1}"); break; }
        }
        foreach (var r in w.Runners) output.WriteLine($"{r.name} at {r.transform.position} dead={r.isKill}");
        foreach (var e in w.Ads.H.Logs.Where(l => l.Type != LogType.Log)) output.WriteLine(e.Type + " " + e.Message);
    }
}
