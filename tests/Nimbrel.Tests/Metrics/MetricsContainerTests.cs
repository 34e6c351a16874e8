/*
 * Pins the text form of MetricsContainer and the arithmetic on it. Series go in through Increment,
 * Parse or AddFrom, and the tests compare the exact string from ToString, so series order, label
 * order, escaping and number format are all part of the contract. Add and Subtract work between
 * two containers, series by series. Each test builds its own containers and shares nothing with
 * the others.
 */
using System.Globalization;
using System.Text.Json;

namespace NimbrelSdk.Tests;

public sealed class MetricsContainerTests
{
    [Fact]
    public void LabelledSeriesKeySortsLabelsAndReordersTheCallersArray()
    {
        var m = new MetricsContainer();
        Label[] labels = [new("_adPlatform", "P"), new("_adFormat", "F")];
        m.Increment("_adreq", 1f, labels);
        Assert.Equal("_adreq{_adFormat=\"F\",_adPlatform=\"P\"} 1\n", m.ToString());
        // The sort happens in place: _adPlatform was passed first, yet index 0 now holds
        // _adFormat. A caller that reuses its array sees the new order.
        Assert.Equal("_adFormat", labels[0].Name);
    }

    [Fact]
    public void GoldenTextUnderAnyCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // Russian uses a decimal comma, so 0.35 would come out as "0,35" if formatting followed
        // the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("ru-RU");
        try
        {
            var m = new MetricsContainer();
            m.Increment("_s", 1f);
            m.Increment("_etm", 0.25f);
            m.Increment("_etm", 0.1f);
            m.Increment("_adi", 1f, [new("_adPlatform", "P"), new("_adNetwork", "N"), new("_adFormat", "F")]);
            m.Increment("_adr", 0.0012f, [new("_adPlatform", "P"), new("_adNetwork", "N"), new("_adFormat", "F")]);
            m.Increment("tiny", 1e-5f);
            m.Increment("big", 12345678f);
            // An empty or null name is ignored without an exception, even with labels; neither 5
            // shows up in the expected text.
            m.Increment("", 5f);
            m.Increment(null, 5f, [new("a", "b")]);
            m.Increment("nolabels", 2f, []);
            Assert.Equal(
                "_s 1\n" +
                "_etm 0.35\n" +
                "_adi{_adFormat=\"F\",_adNetwork=\"N\",_adPlatform=\"P\"} 1\n" +
                "_adr{_adFormat=\"F\",_adNetwork=\"N\",_adPlatform=\"P\"} 0.0012\n" +
                "tiny 1E-05\n" +
                "big 1.234568E+07\n" +
                "nolabels 2\n",
                m.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void EscapedLabelValuesSurviveTheTextForm()
    {
        var m = new MetricsContainer();
        m.Increment("ev", 3f, [new("why", "say \"hi\" \\ now\nok"), new("empty", "")]);
        var text = m.ToString();
        Assert.Equal("ev{empty=\"\",why=\"say \\\"hi\\\" \\\\ now\\nok\"} 3\n", text);
        var back = MetricsContainer.Parse(text);
        Assert.Equal(text, back.ToString());
    }

    [Fact]
    public void ReadingSumsRepeatsAndSkipsWhatIsNotASample()
    {
        // A lone \r ends a line as \n does, and the two a lines sum to 3. The b label contains a
        // space, so the key cannot simply end at the first one.
        var m = MetricsContainer.Parse(
            "# HELP a comment\n" +
            "a 1\r\n" +
            "\n" +
            "   \t\r" +
            "novalue\n" +
            "b{x=\"with space\"} 2.5\r" +
            "a 2\n" +
            "bad notanumber\n" +
            " 7\n" +
            "c  -1e1  ");
        Assert.Equal(3f, m.Series["a"]);
        Assert.Equal(2.5f, m.Series["b{x=\"with space\"}"]);
        Assert.Equal(2, m.Count);
    }

    [Fact]
    public void AddFromAddsToWhatIsThere()
    {
        var m = new MetricsContainer();
        m.Increment("a", 1f);
        m.AddFrom("a 2\nb 1\n");
        Assert.Equal("a 3\nb 1\n", m.ToString());
    }

    [Fact]
    public void AddAndSubtractWorkPerSeries()
    {
        var here = MetricsContainer.Parse("a 1\nb 2\nc 0.3\n");
        var other = MetricsContainer.Parse("a 1\nb 0.5\nd 9\n");
        // a drops to 0 and its series disappears, b becomes 1.5, and d, known only to the other
        // side, is not created as -9.
        here.Subtract(other);
        Assert.Equal("b 1.5\nc 0.3\n", here.ToString());
        here.Add(other);
        // Sorted before comparing, so the position of the re-added a is left open.
        Assert.Equal(["a 1", "b 2", "c 0.3", "d 9"], here.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());
        here.Subtract(MetricsContainer.Parse(here.ToString()));
        Assert.Equal(0, here.Count);
        here.Add(null);
        here.Subtract(null);
        Assert.Equal("", here.ToString());
    }

    [Fact]
    public void SurvivesObjectSerializationThroughItsMirrorLists()
    {
        var m = MetricsContainer.Parse("a 1\nb{l=\"v\"} 2.5\n");
        var json = JsonSerializer.Serialize(m);
        Assert.Contains("\"_keys\"", json);
        var back = JsonSerializer.Deserialize<MetricsContainer>(json)!;
        Assert.Equal(m.ToString(), back.ToString());
    }
}
