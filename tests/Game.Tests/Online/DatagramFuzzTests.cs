using System.Diagnostics;
using System.Globalization;
using Vorbix.Engine;

namespace Vorbix.Game.Tests.Online;

/// <summary>
/// Seeded hostile datagrams against each shipped server-driven mode over loopback. A second or so per mode by default;
/// VORBIX_FUZZ_SECONDS sets the time per mode for a longer run and VORBIX_FUZZ_SEED replays one seed.
/// </summary>
[Collection("GameStatics")]
public sealed class DatagramFuzzTests
{
    private static double Seconds => double.TryParse(Environment.GetEnvironmentVariable("VORBIX_FUZZ_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 1.0;

    private static int Seed(int fallback) => int.TryParse(Environment.GetEnvironmentVariable("VORBIX_FUZZ_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : fallback;

    [Theory]
    [InlineData("teambattle", 101)]
    [InlineData("ctf", 202)]
    [InlineData("deathmatch", 303)]
    [InlineData("murderer", 404)]
    public void NoHostileDatagramThrowsOrMovesTheBalance(string which, int defaultSeed)
    {
        int seed = Seed(defaultSeed);
        using var w = new ServerWorld(which);
        var fuzzer = new DatagramFuzzer(seed, w.Id, ServerWorld.Bot);
        var to = w.B.ClientEndPoint;
        int before = MenuManager.GetRodevuds();
        long sent = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < Seconds && !w.Client.Ended)
        {
            for (int i = 0; i < 40; i++, sent++) w.B.Server.SendRaw(to, fuzzer.Next());
            w.B.H.StepFrames(1);
        }
        w.Flush(maxFrames: 4000);

        string context = $"mode {which}, seed {seed}, {sent} datagrams";
        Assert.False(w.Client.Ended, context);
        Assert.Equal(before, MenuManager.GetRodevuds());
        var thrown = w.B.H.Runtime.Log.Entries.Where(e => e.Type == LogType.Exception || e.Message.Contains("exception]", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(thrown.Count == 0, context + ": " + string.Join("\n", thrown.Take(5).Select(e => e.Message + "\n" + e.StackTrace)));
    }
}
