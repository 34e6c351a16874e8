using BenchmarkDotNet.Attributes;
using Vorbix.Engine.UI;

namespace Vorbix.Bench;

/// <summary>Rich-text parsing of hostile texts: the time must grow with the length, not with its square.</summary>
[MemoryDiagnoser]
public class RichTextBench
{
    private string text = "";

    [Params(6_000, 60_000)]
    public int Length { get; set; }

    [Params("brackets", "unclosed", "tags")]
    public string Shape { get; set; } = "";

    [GlobalSetup]
    public void Setup() => text = Shape switch
    {
        "brackets" => new string('<', Length),
        "unclosed" => new string('<', Length - 1) + ">",
        _ => string.Concat(Enumerable.Repeat("<b>x</b>", Length / 8)),
    };

    [Benchmark]
    public int Parse() => RichText.Parse(text).Count;
}
