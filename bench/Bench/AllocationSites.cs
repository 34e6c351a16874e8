using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Vorbix.Bench;

/// <summary>
/// With <c>--alloc-sites</c>: the runtime's allocation samples (one about every 100 KB) with their call stacks, read
/// through an event pipe session on this very process, counted by the first frames of game or engine code that
/// asked for them. Run enough frames that the samples add up (bytes per frame times frames over 100 KB).
/// </summary>
internal sealed class AllocationSites : IDisposable
{
    private const long GcKeyword = 0x1;
    private readonly EventPipeSession session;
    private readonly string file = Path.Combine(Path.GetTempPath(), $"vorbix-alloc-{Environment.ProcessId}.nettrace");
    private readonly Task copy;
    private readonly int depth;

    public AllocationSites(int depth)
    {
        this.depth = depth;
        var client = new DiagnosticsClient(Environment.ProcessId);
        var providers = new[] { new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Verbose, GcKeyword | 0x10 /* JIT, for method names */) };
        session = client.StartEventPipeSession(providers, requestRundown: true);
        var output = File.Create(file);
        copy = Task.Run(async () =>
        {
            await using (output) await session.EventStream.CopyToAsync(output);
        });
    }

    public void Print()
    {
        session.Stop();
        copy.Wait();
        var counts = new Dictionary<string, int>();
        int total = 0;
        using (var log = TraceLog.OpenOrConvert(TraceLog.CreateFromEventPipeDataFile(file)))
        {
            foreach (var ev in log.Events)
            {
                if (ev is not GCAllocationTickTraceData tick) continue;
                total++;
                var frames = new List<string>();
                for (var s = ev.CallStack(); s is not null && frames.Count < depth; s = s.Caller)
                {
                    var m = s.CodeAddress.FullMethodName;
                    if (string.IsNullOrEmpty(m) || !m.StartsWith("Vorbix.", StringComparison.Ordinal)) continue;
                    frames.Add(m.Length > 110 ? m[..110] : m);
                }
                var key = tick.TypeName + "\n      " + (frames.Count == 0 ? "(no game frame)" : string.Join("\n      < ", frames));
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        Console.WriteLine($"{total} allocation samples (about 100 KB each), by type and calling code:");
        foreach (var (site, n) in counts.OrderByDescending(kv => kv.Value).Take(30))
            Console.WriteLine($"{n,6} {site}");
    }

    public void Dispose()
    {
        session.Dispose();
        foreach (var f in new[] { file, Path.ChangeExtension(file, ".etlx") })
            try { File.Delete(f); } catch (IOException) { }
    }
}
