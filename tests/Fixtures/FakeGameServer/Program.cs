using System.Globalization;
using System.Net;
using Vorbix.Fixtures;

// Runs the fake game server on its own so that two game windows on one machine can meet in a session.
int port = 41234;
var address = IPAddress.Loopback;
bool verbose = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536:
            port = p;
            i++;
            break;
        case "--verbose":
            verbose = true;
            break;
        default:
            Console.Error.WriteLine("usage: FakeGameServer [--port N] [--verbose]");
            return 2;
    }
}

using var server = new FakeGameServer(port, address);
if (verbose) server.Log = Console.WriteLine;
Console.WriteLine($"Fake game server listening on {server.EndPoint} (Ctrl+C to stop)");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
stop.Wait();
return 0;
