using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace NimbrelSdk;

/// <summary>One name-value pair of a metric series.</summary>
[Serializable]
public struct Label
{
    public string Name;
    public string Value;

    public Label(string name, string value)
    {
        Name = name;
        Value = value;
    }
}

/// <summary>
/// Counters keyed by series (metric name plus its sorted labels), rendered one sample line per series:
/// the upload body and the stored form of unsent metrics.
/// </summary>
[Serializable]
public sealed class MetricsContainer : IJsonOnSerializing, IJsonOnDeserialized
{
    private Dictionary<string, float> _metrics;
    private readonly StringBuilder _sb = new();

    // Mirrors of the map, for object serialization only.
    [JsonInclude]
    [JsonPropertyName("_keys")]
    internal List<string> _keys = new();

    [JsonInclude]
    [JsonPropertyName("_values")]
    internal List<float> _values = new();

    public MetricsContainer() => _metrics = new Dictionary<string, float>(StringComparer.Ordinal);

    public MetricsContainer(Dictionary<string, float> metrics) => _metrics = metrics ?? new Dictionary<string, float>(StringComparer.Ordinal);

    public int Count => _metrics.Count;

    /// <summary>The series and their totals, for reading.</summary>
    internal IReadOnlyDictionary<string, float> Series => _metrics;

    public void Increment(string? metric, float value)
    {
        if (string.IsNullOrEmpty(metric)) return;
        AddTo(metric, value);
    }

    /// <summary>Adds to the series of metric and labels; the label array is sorted by name in place.</summary>
    public void Increment(string? metric, float value, Label[]? labels)
    {
        if (string.IsNullOrEmpty(metric)) return;
        if (labels is null || labels.Length == 0)
        {
            AddTo(metric, value);
            return;
        }
        Array.Sort(labels, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        AddTo(SeriesKey(metric, labels), value);
    }

    public void Clear() => _metrics.Clear();

    public void Add(MetricsContainer? other)
    {
        if (other is null) return;
        foreach (var (key, value) in other._metrics.ToArray()) AddTo(key, value);
    }

    /// <summary>Takes away what another container holds; series that reach (almost) zero are removed.</summary>
    public void Subtract(MetricsContainer? other)
    {
        if (other is null) return;
        foreach (var (key, value) in other._metrics.ToArray())
        {
            if (!_metrics.TryGetValue(key, out var here)) continue;
            if (Math.Abs(here - value) < 0.000001f) _metrics.Remove(key);
            else _metrics[key] = here - value;
        }
    }

    public override string ToString()
    {
        _sb.Clear();
        foreach (var (key, value) in _metrics)
            _sb.Append(key).Append(' ').Append(value.ToString("G7", CultureInfo.InvariantCulture)).Append('\n');
        return _sb.ToString();
    }

    /// <summary>Reads a text form and adds each line's value to its series.</summary>
    public void AddFrom(string? content)
    {
        if (string.IsNullOrEmpty(content)) return;
        int pos = 0;
        while (pos < content.Length)
        {
            int end = content.IndexOfAny(['\r', '\n'], pos);
            if (end < 0) end = content.Length;
            var line = content.Substring(pos, end - pos);
            pos = end;
            if (pos < content.Length && content[pos] == '\r') pos++;
            if (pos < content.Length && content[pos] == '\n') pos++;
            AddLine(line);
        }
    }

    public static MetricsContainer Parse(string? content)
    {
        var c = new MetricsContainer();
        c.AddFrom(content);
        return c;
    }

    void IJsonOnSerializing.OnSerializing()
    {
        _keys = _metrics.Keys.ToList();
        _values = _metrics.Values.ToList();
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        _metrics = new Dictionary<string, float>(StringComparer.Ordinal);
        int n = Math.Min(_keys.Count, _values.Count);
        for (int i = 0; i < n; i++) _metrics[_keys[i]] = _values[i];
    }

    private void AddLine(string line)
    {
        if (string.IsNullOrWhiteSpace(line) || line[0] == '#') return;
        // The last space: label values may hold spaces.
        int split = line.LastIndexOf(' ');
        if (split < 0) return;
        var key = line[..split].Trim();
        var valueText = line[(split + 1)..].Trim();
        if (key.Length == 0) return;
        if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value)) return;
        AddTo(key, value);
    }

    private void AddTo(string key, float value)
    {
        // NaN or infinity would poison the series for good.
        if (!float.IsFinite(value)) return;
        _metrics[key] = _metrics.TryGetValue(key, out var v) ? v + value : value;
    }

    private string SeriesKey(string metric, Label[] sorted)
    {
        _sb.Clear();
        _sb.Append(metric).Append('{');
        for (int i = 0; i < sorted.Length; i++)
        {
            if (i > 0) _sb.Append(',');
            _sb.Append(sorted[i].Name).Append("=\"");
            AppendEscapedLabelValue(sorted[i].Value);
            _sb.Append('"');
        }
        _sb.Append('}');
        return _sb.ToString();
    }

    private void AppendEscapedLabelValue(string? value)
    {
        if (string.IsNullOrEmpty(value)) return;
        foreach (char c in value)
        {
            switch (c)
            {
                case '\\': _sb.Append("\\\\"); break;
                case '"': _sb.Append("\\\""); break;
                case '\n': _sb.Append("\\n"); break;
                // A CR would split the line in the text form.
                case '\r': _sb.Append(' '); break;
                default: _sb.Append(c); break;
            }
        }
    }
}
