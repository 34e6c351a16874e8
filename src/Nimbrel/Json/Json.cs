/*
 * Checks JSON text by moving one cursor through it with small state machines, and notes only where
 * values lie. The public ParseObject starts the walk and fills a dictionary of tokens for the
 * outermost object; ParseValue, ParseArray and the private ParseObject call each other for nested
 * values and keep nothing of them. ParseQuotedStringSimple can later decode a string from its
 * token's Start. The private parsers share the cursor by reference: success leaves it just past
 * the construct, while false ends the whole parse, so the cursor's position then means nothing.
 */
using System.Text;

namespace NimbrelSdk;

/// <summary>
/// ParseValue picks the kind from a value's first character: a quote, '[' or '{' selects its own
/// kind, and anything else is tried as a TerminalValue.
/// </summary>
public enum JsonTokenType
{
    Key = 0,
    ObjectValue = 1,
    ArrayValue = 2,
    QuotedStringValue = 3,
    TerminalValue = 4,
}

/// <summary>Where one value lies in the parsed text: [Start, End), quotes and brackets included.</summary>
[Serializable]
public struct JsonToken
{
    public int Start;
    /// <summary>
    /// Exclusive: in {"a":12} the value 12 has Start 5 and End 7, so End - Start is its length.
    /// </summary>
    public int End;
    public JsonTokenType Type;

    public JsonToken(int start, int end, JsonTokenType type)
    {
        Start = start;
        End = end;
        Type = type;
    }
}

/// <summary>
/// Each state names what must come next. White space is skipped before a state is acted on, so {"a"
/// : 1} and {"a":1} take the same path.
/// </summary>
internal enum JsonObjectParserState
{
    WsThenObjectStart,
    WsThenKeyOrEnd,
    WsThenColon,
    WsThenValue,
    WsThenCommaOrObjectEnd,
}

internal enum JsonArrayParserState
{
    WsThenArrayStart,
    WsThenValueOrEnd,
    WsThenCommaOrArrayEnd,
}

/// <summary>
/// Escaped lasts for the one character after a backslash; UEscaped takes its four hex digits, and a
/// surrogate partner if due, in one step.
/// </summary>
internal enum JsonStringParsingState
{
    Default,
    Escaped,
    UEscaped,
}

/// <summary>
/// A checking JSON reader that builds no tree: it records where each top-level value of an object lies,
/// and values are decoded only when someone asks for one.
/// </summary>
public static class Json
{
    /// <summary>The code units a terminal (number, true, false, null) may consist of.</summary>
    public static readonly string TerminalAlphabet = "abcdefABCDEF01234567890truefalsenull+-.";

    /// <summary>Objects and arrays nested deeper than this fail to parse (a hostile reply cannot exhaust the stack).</summary>
    public const int MaxDepth = 64;

    /// <summary>The top-level keys of the object at the start of <paramref name="json"/>, or null when it is not one.</summary>
    public static Dictionary<string, JsonToken>? ParseObject(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        var tokens = new Dictionary<string, JsonToken>(StringComparer.Ordinal);
        int pos = 0;
        // The outermost object counts as depth 1. On failure the keys gathered so far are dropped
        // with the dictionary, so a caller never sees half an object.
        return ParseObject(json, ref pos, tokens, new StringBuilder(), 1) ? tokens : null;
    }

    /// <summary>Reads the quoted string that begins at <paramref name="pos"/>; the result is empty on failure.</summary>
    public static bool ParseQuotedStringSimple(string json, int pos, out string result)
    {
        var sb = new StringBuilder();
        // The cursor is this method's own copy, so the caller's position stays put. For a
        // QuotedStringValue token, pass its Start, which is the opening quote.
        if (json is not null && pos >= 0 && ParseQuotedString(json, ref pos, sb))
        {
            result = sb.ToString();
            return true;
        }
        result = "";
        return false;
    }

    /// <summary>
    /// False means the text ran out. Callers treat that as failure, since they skip white space
    /// only while something is still expected; on true, s[pos] can be read.
    /// </summary>
    private static bool SkipWhiteSpace(string s, ref int pos)
    {
        while (pos < s.Length && char.IsWhiteSpace(s[pos])) pos++;
        return pos < s.Length;
    }

    /// <summary>
    /// Keys and builder are both given for the outermost object and both null for nested ones,
    /// which are then only checked and measured.
    /// </summary>
    private static bool ParseObject(string s, ref int pos, Dictionary<string, JsonToken>? keys, StringBuilder? sb, int depth)
    {
        // Depth 64 still parses and depth 65 fails. Arrays and objects share the count, so [{}]
        // reaches depth 2.
        if (depth > MaxDepth) return false;
        var state = JsonObjectParserState.WsThenObjectStart;
        string key = "";
        while (true)
        {
            if (!SkipWhiteSpace(s, ref pos)) return false;
            char c = s[pos];
            switch (state)
            {
                case JsonObjectParserState.WsThenObjectStart:
                    if (c != '{') return false;
                    pos++;
                    state = JsonObjectParserState.WsThenKeyOrEnd;
                    break;
                case JsonObjectParserState.WsThenKeyOrEnd:
                    if (c == '}')
                    {
                        pos++;
                        return true;
                    }
                    if (c != '"') return false;
                    if (keys is not null && sb is not null)
                    {
                        // One builder serves every key of the object, so the previous key's text
                        // has to go first.
                        sb.Clear();
                        if (!ParseQuotedString(s, ref pos, sb)) return false;
                        key = sb.ToString();
                    }
                    else if (!ParseQuotedString(s, ref pos, null)) return false;
                    state = JsonObjectParserState.WsThenColon;
                    break;
                case JsonObjectParserState.WsThenColon:
                    if (c != ':') return false;
                    pos++;
                    state = JsonObjectParserState.WsThenValue;
                    break;
                case JsonObjectParserState.WsThenValue:
                    // The cursor already stands on the value's first character and ParseValue
                    // moves it past the last, so this state has no pos++ of its own.
                    if (!ParseValue(s, ref pos, out var token, depth)) return false;
                    // A repeated key overwrites the earlier token: {"a":1,"a":2} keeps the
                    // position of the 2.
                    if (keys is not null) keys[key] = token;
                    state = JsonObjectParserState.WsThenCommaOrObjectEnd;
                    break;
                case JsonObjectParserState.WsThenCommaOrObjectEnd:
                    pos++;
                    if (c == ',') state = JsonObjectParserState.WsThenKeyOrEnd;
                    else if (c == '}') return true;
                    else return false;
                    break;
            }
        }
    }

    /// <summary>
    /// Works like ParseObject without the key and colon states. ParseValue passes null for the
    /// elements, so a nested array yields only its end position.
    /// </summary>
    private static bool ParseArray(string s, ref int pos, List<JsonToken>? elements, int depth)
    {
        if (depth > MaxDepth) return false;
        var state = JsonArrayParserState.WsThenArrayStart;
        while (true)
        {
            if (!SkipWhiteSpace(s, ref pos)) return false;
            char c = s[pos];
            switch (state)
            {
                case JsonArrayParserState.WsThenArrayStart:
                    if (c != '[') return false;
                    pos++;
                    state = JsonArrayParserState.WsThenValueOrEnd;
                    break;
                case JsonArrayParserState.WsThenValueOrEnd:
                    if (c == ']')
                    {
                        pos++;
                        return true;
                    }
                    if (!ParseValue(s, ref pos, out var token, depth)) return false;
                    elements?.Add(token);
                    state = JsonArrayParserState.WsThenCommaOrArrayEnd;
                    break;
                case JsonArrayParserState.WsThenCommaOrArrayEnd:
                    pos++;
                    if (c == ',') state = JsonArrayParserState.WsThenValueOrEnd;
                    else if (c == ']') return true;
                    else return false;
                    break;
            }
        }
    }

    /// <summary>Parses any value at <paramref name="pos"/> (white space already skipped).</summary>
    private static bool ParseValue(string s, ref int pos, out JsonToken token, int depth)
    {
        // Kept before the nested parser moves the cursor; the token spans from here to wherever
        // that parser stops.
        int start = pos;
        token = default;
        if (pos >= s.Length) return false;
        JsonTokenType type;
        bool ok;
        switch (s[pos])
        {
            case '"':
                type = JsonTokenType.QuotedStringValue;
                ok = ParseQuotedString(s, ref pos, null);
                break;
            case '[':
                type = JsonTokenType.ArrayValue;
                ok = ParseArray(s, ref pos, null, depth + 1);
                break;
            case '{':
                type = JsonTokenType.ObjectValue;
                ok = ParseObject(s, ref pos, null, null, depth + 1);
                break;
            default:
                type = JsonTokenType.TerminalValue;
                ok = ParseTerminal(s, ref pos);
                break;
        }
        if (!ok) return false;
        token = new JsonToken(start, pos, type);
        return true;
    }

    /// <summary>
    /// Takes the longest run of alphabet characters, so for 12} it stops at the brace and leaves it
    /// to the enclosing object. An empty run fails, which refuses {"a":} at its closing brace.
    /// </summary>
    private static bool ParseTerminal(string s, ref int pos)
    {
        int start = pos;
        while (pos < s.Length && TerminalAlphabet.Contains(s[pos])) pos++;
        return pos > start;
    }

    /// <summary>
    /// Covers U+0000 to U+001F and U+007F to U+009F. ParseQuotedString refuses these when they
    /// stand raw in a string; their escaped forms pass.
    /// </summary>
    private static bool IsControl(char c) => c <= '\u001F' || (c >= '\u007F' && c <= '\u009F');

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool ReadHex4(string s, ref int pos, out int value)
    {
        value = 0;
        for (int i = 0; i < 4; i++)
        {
            if (pos >= s.Length) return false;
            int h = HexValue(s[pos]);
            if (h < 0) return false;
            // Each digit pushes the earlier ones up four bits: 0041 gives 0, 0, 4, then 4 * 16 + 1
            // = 65, the letter A.
            value = (value << 4) | h;
            pos++;
        }
        return true;
    }

    /// <summary>Parses the quoted string at <paramref name="pos"/>, appending its unescaped text to <paramref name="sb"/> when given.</summary>
    private static bool ParseQuotedString(string s, ref int pos, StringBuilder? sb)
    {
        if (pos >= s.Length || s[pos] != '"') return false;
        pos++;
        var state = JsonStringParsingState.Default;
        while (pos < s.Length)
        {
            char c = s[pos];
            switch (state)
            {
                case JsonStringParsingState.Default:
                    pos++;
                    if (c == '\\') state = JsonStringParsingState.Escaped;
                    else if (c == '"') return true;
                    else if (IsControl(c)) return false;
                    else sb?.Append(c);
                    break;
                case JsonStringParsingState.Escaped:
                    pos++;
                    // Set before the switch because nearly all escapes end after one character;
                    // only 'u' overrides it.
                    state = JsonStringParsingState.Default;
                    switch (c)
                    {
                        case 'b': sb?.Append('\b'); break;
                        case 'f': sb?.Append('\f'); break;
                        case 'n': sb?.Append('\n'); break;
                        case 'r': sb?.Append('\r'); break;
                        case 't': sb?.Append('\t'); break;
                        case '"' or '/' or '\\': sb?.Append(c); break;
                        case 'u': state = JsonStringParsingState.UEscaped; break;
                        default: return false;
                    }
                    break;
                case JsonStringParsingState.UEscaped:
                    // Unlike the other states, this one has not stepped past c: c is the first hex
                    // digit, and ReadHex4 starts reading on it.
                    if (!ReadHex4(s, ref pos, out int unit)) return false;
                    if (char.IsHighSurrogate((char)unit))
                    {
                        if (pos + 1 >= s.Length || s[pos] != '\\' || s[pos + 1] != 'u') return false;
                        pos += 2;
                        if (!ReadHex4(s, ref pos, out int low) || !char.IsLowSurrogate((char)low)) return false;
                        sb?.Append((char)unit).Append((char)low);
                    }
                    else sb?.Append((char)unit);
                    state = JsonStringParsingState.Default;
                    break;
            }
        }
        // The text ended before a closing quote came.
        return false;
    }
}
