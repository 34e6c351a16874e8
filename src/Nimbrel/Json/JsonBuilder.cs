/*
 * Writes JSON in one forward pass, with a single flag deciding where commas go. Openers, keys and
 * values call BeginValue first, which writes the comma owed to the preceding sibling; finished
 * values and closers raise the flag, openers and keys lower it. The object overload of WriteValue
 * picks a writer by runtime type and recurses through dictionaries and sequences. Both fields
 * change without locking, so a builder must not be used by two threads at once.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace NimbrelSdk;

/// <summary>
/// Appends compact JSON to a buffer. It does not check structure: callers pair begin and end
/// and put a key before each object member.
/// </summary>
public sealed class JsonBuilder
{
    private readonly StringBuilder _sb = new();
    /// <summary>
    /// True when a sibling has just ended. For [1,2] the opener lowers it, 1 raises it, and 2
    /// therefore writes the comma before itself; the closer never writes one.
    /// </summary>
    private bool _needComma;

    public JsonBuilder BeginObject()
    {
        BeginValue();
        _sb.Append('{');
        _needComma = false;
        return this;
    }

    public JsonBuilder EndObject()
    {
        _sb.Append('}');
        _needComma = true;
        return this;
    }

    public JsonBuilder BeginArray()
    {
        BeginValue();
        _sb.Append('[');
        _needComma = false;
        return this;
    }

    public JsonBuilder EndArray()
    {
        _sb.Append(']');
        _needComma = true;
        return this;
    }

    public JsonBuilder WriteKey(string key)
    {
        // The comma belongs before the key. The flag is lowered after the colon, or the member's
        // value would put a comma between the two.
        BeginValue();
        WriteEscapedString(key);
        _sb.Append(':');
        _needComma = false;
        return this;
    }

    public JsonBuilder WriteNull()
    {
        BeginValue();
        _sb.Append("null");
        return EndValue();
    }

    public JsonBuilder WriteValue(int value)
    {
        BeginValue();
        _sb.Append(value.ToString(CultureInfo.InvariantCulture));
        return EndValue();
    }

    public JsonBuilder WriteValue(long value)
    {
        BeginValue();
        _sb.Append(value.ToString(CultureInfo.InvariantCulture));
        return EndValue();
    }

    public JsonBuilder WriteValue(float value)
    {
        BeginValue();
        // The invariant culture keeps the decimal point a dot; under a culture with decimal commas
        // 1.5 would come out as 1,5 and read as two elements.
        _sb.Append(value.ToString("G7", CultureInfo.InvariantCulture));
        return EndValue();
    }

    public JsonBuilder WriteValue(double value)
    {
        BeginValue();
        // Fifteen significant digits hide binary rounding: 0.1 + 0.2 is written as 0.3.
        _sb.Append(value.ToString("G15", CultureInfo.InvariantCulture));
        return EndValue();
    }

    public JsonBuilder WriteValue(bool value)
    {
        BeginValue();
        _sb.Append(value ? "true" : "false");
        return EndValue();
    }

    public JsonBuilder WriteValue(string? value)
    {
        BeginValue();
        if (value is null) _sb.Append("null");
        else WriteEscapedString(value);
        return EndValue();
    }

    /// <summary>Writes plain values, string-keyed dictionaries as objects and other sequences as arrays.</summary>
    public JsonBuilder WriteValue(object? value)
    {
        // Order matters: strings and dictionaries are sequences too, so they must be matched
        // before IEnumerable, or a string would be taken apart into characters. Types without a
        // case, such as decimal, reach the exception.
        switch (value)
        {
            case null: return WriteNull();
            case string s: return WriteValue(s);
            case int i: return WriteValue(i);
            case bool b: return WriteValue(b);
            case float f: return WriteValue(f);
            case double d: return WriteValue(d);
            case long l: return WriteValue(l);
            case IDictionary<string, string> ds: return WriteDict(ds.Select(p => (p.Key, (object?)p.Value)));
            case IDictionary<string, int> di: return WriteDict(di.Select(p => (p.Key, (object?)p.Value)));
            case IDictionary<string, float> df: return WriteDict(df.Select(p => (p.Key, (object?)p.Value)));
            case IDictionary<string, object> dobj: return WriteDict(dobj.Select(p => (p.Key, (object?)p.Value)));
            case IDictionary generic: return WriteGenericDictValue(generic);
            case IEnumerable seq:
                BeginArray();
                foreach (var item in seq) WriteValue(item);
                return EndArray();
            default:
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Unsupported object type: {0}", value.GetType().Name));
        }
    }

    public JsonBuilder WriteObjectProperty(string key, object? value)
    {
        WriteKey(key);
        return WriteValue(value);
    }

    /// <summary>Writes the due comma.</summary>
    public JsonBuilder BeginValue()
    {
        // Leaves the flag as it is; the caller sets it once it knows whether it opened something
        // or finished a value.
        if (_needComma) _sb.Append(',');
        return this;
    }

    /// <summary>Marks a comma as due.</summary>
    public JsonBuilder EndValue()
    {
        _needComma = true;
        return this;
    }

    public void Clear() => _sb.Clear();

    public override string ToString() => _sb.ToString();

    private JsonBuilder WriteDict(IEnumerable<(string Key, object? Value)> entries)
    {
        BeginObject();
        foreach (var (k, v) in entries) WriteObjectProperty(k, v);
        return EndObject();
    }

    // Entries whose key is not a string have no JSON form and are left out.
    private JsonBuilder WriteGenericDictValue(IDictionary dict)
    {
        BeginObject();
        // Looping through the IDictionary interface yields DictionaryEntry items. Through plain
        // IEnumerable a Dictionary yields key-value pairs instead, and this cast would fail.
        foreach (DictionaryEntry e in dict)
            if (e.Key is string k) WriteObjectProperty(k, e.Value);
        return EndObject();
    }

    private void WriteEscapedString(string s)
    {
        _sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '\b': _sb.Append("\\b"); break;
                case '\t': _sb.Append("\\t"); break;
                case '\n': _sb.Append("\\n"); break;
                case '\f': _sb.Append("\\f"); break;
                case '\r': _sb.Append("\\r"); break;
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                default:
                    if (c < ' ') _sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else _sb.Append(c);
                    break;
            }
        }
        _sb.Append('"');
    }
}
