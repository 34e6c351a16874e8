using Vorbix.Fixtures;

namespace Vorbix.App.Tests;

/// <summary>The App in a window joins the fake game server and shows a remote player that the server moves.</summary>
public sealed class OnlineWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorbix-online-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheWindowJoinsTheFakeServerAndShowsTheRemoteAvatarItMoves()
    {
        AppProcess.RequireWindow();
        using var server = new FakeGameServer();
        server.Joined = (s, _) =>
        {
            if (!s.Players.Any(p => p.Scripted)) server.AddScriptedPlayer(s.Id, "bot1", "Bob");
        };
        using var stop = new CancellationTokenSource();
        var mover = Task.Run(async () =>
        {
            // The remote player walks from the middle to the right of the stage at the game's 20 Hz.
            float x = 0;
            while (!stop.IsCancellationRequested)
            {
                foreach (var s in server.Sessions)
                    if (s.Players.Any(p => p.Id == "bot1")) server.MoveScriptedPlayer(s.Id, "bot1", x, 0, 0, 270);
                x = Math.Min(3.5f, x + 0.1f);
                await Task.Delay(50).ConfigureAwait(false);
            }
        });
        var shot = Path.Combine(dir, "online.png");
        var r = AppProcess.RunWindowed(new Dictionary<string, string> { ["VORBIX_SERVER"] = "127.0.0.1:" + server.Port },
            "--scene", "OnlineTestMenu", "--frames", "240", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        stop.Cancel();
        mover.Wait(TimeSpan.FromSeconds(2));
        Assert.True(r.ExitCode == 0, r.Output);

        Assert.NotEmpty(server.OfType("join"));
        Assert.NotEmpty(server.OfType("move"));
        var png = Png.Decode(File.ReadAllBytes(shot));
        // The avatar (red) stands right of the local player (blue) near the middle of the picture.
        var red = Pixels(png, (r8, g8, b8) => r8 > 150 && g8 < 110 && b8 < 110);
        var blue = Pixels(png, (r8, g8, b8) => b8 > 150 && r8 < 110);
        Assert.True(red.Count > 200, $"no remote avatar drawn ({red.Count} red pixels)");
        Assert.True(blue.Count > 200, $"no local player drawn ({blue.Count} blue pixels)");
        Assert.True(red.Average(p => p.X) > blue.Average(p => p.X) + 80, $"avatar at x {red.Average(p => p.X)}, player at {blue.Average(p => p.X)}");
    }

    private static List<(int X, int Y)> Pixels(Png png, Func<int, int, int, bool> match)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b)) list.Add((x, y));
            }
        return list;
    }
}
