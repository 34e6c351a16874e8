/*
 * Gives typed access to the top-level values of a JSON text, converting each value only when it is
 * asked for. FromJson or deserialization builds an index from key to token, and a token's Start
 * and End are positions in _raw. The typed getters find the token through TryToken or TryTerminal,
 * check its kind, then parse the text it points to. The text and the index must therefore come
 * from the same string, and replacing one means rebuilding the other.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace NimbrelSdk;

/// <summary>
/// One received remote configuration: the JSON text as it came and an index of its top-level keys.
/// The getters never throw: each reports success or gives a default.
/// </summary>
[Serializable]
public sealed class NimbrelConfig : IJsonOnDeserialized
{
    /// <summary>
    /// The index can be rebuilt from this text, so the text is what gets serialized.
    /// </summary>
    [JsonInclude]
    [JsonPropertyName("_raw")]
    internal string _raw = "";

    private Dictionary<string, JsonToken> _tokens = new(StringComparer.Ordinal);

    public NimbrelConfig()
    {
    }

    /// <summary>
    /// The tokens must have been parsed from this very string, since their offsets are applied to
    /// it unchecked. Null arguments become an empty text and an empty index.
    /// </summary>
    public NimbrelConfig(string jsonString, Dictionary<string, JsonToken> tokens)
    {
        _raw = jsonString ?? "";
        _tokens = tokens ?? new Dictionary<string, JsonToken>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Null or empty input gives an empty configuration silently; text that fails to parse gives
    /// one too, but with a warning, and the text is dropped.
    /// </summary>
    public static NimbrelConfig FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return new NimbrelConfig();
        var tokens = Json.ParseObject(json);
        if (tokens is null)
        {
            // Written directly: a broken configuration is worth seeing whatever the client's log level.
            Vorbix.Engine.Debug.LogWarning("[Nimbrel] Failed to parse json config");
            return new NimbrelConfig();
        }
        return new NimbrelConfig(json, tokens);
    }

    public IEnumerable<string> Keys => _tokens.Keys;

    /// <summary>
    /// Only an unquoted whole number in range succeeds: 12.5, a quoted "5" and 3000000000 all fail
    /// and leave 0, though TryGetLong reads the last one.
    /// </summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        return TryTerminal(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        return TryTerminal(key, out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator on every device, and exponents
    /// are accepted, so 1e3 reads as 1000.
    /// </summary>
    public bool TryGetFloat(string key, out float value)
    {
        value = 0;
        return TryTerminal(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetDouble(string key, out double value)
    {
        value = 0;
        return TryTerminal(key, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The parser gets the whole text and the token's start, not a slice, and its result decides
    /// success.
    /// </summary>
    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (!TryToken(key, out var token) || token.Type != JsonTokenType.QuotedStringValue) return false;
        return Json.ParseQuotedStringSimple(_raw, token.Start, out value);
    }

    /// <summary>
    /// The return value tells whether a boolean was found, so a stored false returns true with
    /// value false. Numbers and null are not converted.
    /// </summary>
    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (!TryTerminal(key, out var text)) return false;
        if (text.StartsWith("true", StringComparison.Ordinal))
        {
            value = true;
            return true;
        }
        return text.StartsWith("false", StringComparison.Ordinal);
    }

    public bool TryGetValueAsJson(string key, out string value)
    {
        value = "";
        if (!TryToken(key, out var token)) return false;
        value = Slice(token);
        return true;
    }

    /// <summary>
    /// RecordJson turns the record reader's own exception into ArgumentException, which is why
    /// catching that type covers malformed or mismatched values. Other exceptions pass through.
    /// </summary>
    public bool TryGetValueAsObject<T>(string key, out T value)
    {
        value = default!;
        if (!TryToken(key, out var token)) return false;
        try
        {
            value = RecordJson.FromJson<T>(Slice(token));
            return true;
        }
        catch (ArgumentException)
        {
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// A key that is missing, of another kind or unparseable gives the default, and the caller
    /// can't tell which it was.
    /// </summary>
    public int GetIntOrDefault(string key, int defaultValue) => TryGetInt(key, out var v) ? v : defaultValue;

    public long GetLongOrDefault(string key, long defaultValue) => TryGetLong(key, out var v) ? v : defaultValue;

    public float GetFloatOrDefault(string key, float defaultValue) => TryGetFloat(key, out var v) ? v : defaultValue;

    public double GetDoubleOrDefault(string key, double defaultValue) => TryGetDouble(key, out var v) ? v : defaultValue;

    public string GetStringOrDefault(string key, string defaultValue) => TryGetString(key, out var v) ? v : defaultValue;

    public bool GetBoolOrDefault(string key, bool defaultValue) => TryGetBool(key, out var v) ? v : defaultValue;

    /// <summary>The whole configuration read as a record of type T.</summary>
    public T AsObject<T>() => RecordJson.FromJson<T>(_raw);

    /// <summary>Fills the public fields of obj from the configuration.</summary>
    public void OverwriteObject(object obj) => RecordJson.FromJsonOverwrite(_raw, obj);

    public override string ToString() => _raw;

    /// <summary>
    /// Runs once the serializer has filled _raw; without it every lookup would miss. Unlike
    /// FromJson, text that can't be parsed is kept, with an empty index and no warning.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        _raw ??= "";
        _tokens = Json.ParseObject(_raw) ?? new Dictionary<string, JsonToken>(StringComparer.Ordinal);
    }

    private bool TryToken(string key, out JsonToken token)
    {
        token = default;
        // A dictionary lookup throws on a null key, so null is reported as not found instead.
        return key is not null && _tokens.TryGetValue(key, out token);
    }

    private bool TryTerminal(string key, out string text)
    {
        text = "";
        if (!TryToken(key, out var token) || token.Type != JsonTokenType.TerminalValue) return false;
        text = Slice(token);
        return true;
    }

    /// <summary>
    /// End is exclusive: a token from 8 to 10 yields two characters.
    /// </summary>
    private string Slice(JsonToken token) => _raw.Substring(token.Start, token.End - token.Start);
}
