/*
 * Turns plain objects into JSON text and back by walking their public instance fields with
 * reflection. ToJson sends the root to WriteValue, which calls itself for array elements and
 * fields. FromJson and FromJsonOverwrite parse the text into a JsonDocument, then ReadValue and
 * FillObject call each other down the tree, passing a path such as $.items[2] for error messages.
 * Both directions take their field lists from Fields, which caches them per type in s_fields.
 * Invalid text, mismatched values and unsupported types are reported as JsonRecordException.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Vorbix.Engine.Serialization;

/// <summary>A JSON text that does not fit the record it is read into, or a value JSON cannot hold.</summary>
public sealed class JsonRecordException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Settings for ToJson; the reading methods take none, so a null string written as "" reads back as
/// "".
/// </summary>
public sealed class JsonRecordOptions
{
    /// <summary>Write a null string field as "" instead of null.</summary>
    public bool NullStringsAsEmpty { get; init; }

    public bool Indented { get; init; }

    /// <summary>
    /// Used when the caller passes no options. One instance can be shared because its properties
    /// are settable only during initialization.
    /// </summary>
    internal static readonly JsonRecordOptions Default = new();
}

/// <summary>
/// JSON for plain records: public instance fields in the order a reader of the source sees them
/// (base-class fields first), every field written. Reading ignores unknown members and keeps the
/// field-initializer value of members the text lacks. Enums travel as their numbers.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Limits both the parser and the recursion here. The root has depth 0 and a field or element
    /// adds one, so the items inside 64 nested arrays have depth 64 and still pass.
    /// </summary>
    private const int MaxDepth = 64;
    /// <summary>
    /// Field lists by type, shared by all calls and threads. The arrays are handed out without
    /// copying, so code that gets one must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static string ToJson(object? record, JsonRecordOptions? options = null)
    {
        options ??= JsonRecordOptions.Default;
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so this inner using must end before
        // the buffer is read below; otherwise the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = options.Indented, SkipValidation = false }))
        {
            if (record is null) w.WriteNullValue();
            else WriteValue(w, record, record.GetType(), options, 0);
        }
        // GetBuffer returns the whole backing array, which is usually longer than the text, so the
        // stream's length bounds the decoding.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The cast also holds for value types when the text is null: FromJson&lt;int&gt;("null") gets
    /// a boxed 0 from ReadValue, not a null reference.
    /// </summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        using var doc = Parse(json);
        try
        {
            return ReadValue(doc.RootElement, type, null, "$", 0);
        }
        catch (InvalidOperationException e)
        {
            throw Unreadable(e);
        }
    }

    // The reader accepts an escaped lone surrogate, but no .NET string can be made of it.
    private static JsonRecordException Unreadable(InvalidOperationException e) => new("Text that no string can hold: " + e.Message, e);

    /// <summary>Fills the fields of an existing object from the members the text has; the others keep their values.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var doc = Parse(json);
        // Checked here because EnumerateObject throws InvalidOperationException on other kinds,
        // which the catch below would report as unreadable text.
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonRecordException($"$: expected an object for {record.GetType().Name}, found {doc.RootElement.ValueKind}");
        try
        {
            // Fields are set one at a time as members are met, so if a later member throws, the
            // earlier ones have already changed.
            FillObject(doc.RootElement, record, "$", 0);
        }
        catch (InvalidOperationException e)
        {
            throw Unreadable(e);
        }
    }

    /// <summary>Public instance fields, base class first, each class in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsInOrder(Type type) => Fields(type);

    private static FieldInfo[] Fields(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // Climbs from the type to its bases and stops before object or ValueType. For B derived
        // from A the chain is B, A; the reversal below puts A's fields first.
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        // DeclaredOnly keeps an inherited field from being listed twice. Reflection promises no
        // order, so the metadata token, which follows declaration order within a class, supplies
        // it.
        return chain
            .SelectMany(c => c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)))
                .OrderBy(f => f.MetadataToken))
            .ToArray();
    });

    private static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException e)
        {
            throw new JsonRecordException("Not valid JSON: " + e.Message, e);
        }
    }

    // ---------------- writing ----------------

    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, JsonRecordOptions o, int depth)
    {
        // A record that reaches itself would otherwise recurse until the stack overflows, which no
        // catch can handle.
        if (depth > MaxDepth) throw new JsonRecordException("Record nesting is too deep (a cycle?)");
        if (value is null)
        {
            // A null has no runtime type, so the declared one decides. Elements come through here
            // as well: with the option set, a null in a string[] also becomes "".
            if (declared == typeof(string) && o.NullStringsAsEmpty) w.WriteStringValue("");
            else w.WriteNullValue();
            return;
        }
        // The runtime type decides what is written, so a field declared as a base class yields the
        // derived fields too. A nullable with a value is boxed as its plain type and needs no case
        // of its own.
        var t = value.GetType();
        // Must come before the switch: a boxed enum does not match the case of its underlying
        // integer and would fall through to the record branch.
        if (t.IsEnum)
        {
            WriteEnum(w, value, t);
            return;
        }
        switch (value)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case sbyte sb: w.WriteNumberValue(sb); return;
            case byte by: w.WriteNumberValue(by); return;
            case ushort us: w.WriteNumberValue(us); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case decimal m: w.WriteNumberValue(m); return;
            case float f:
                // NaN and the infinities have no JSON form; testing first gives callers a
                // JsonRecordException instead of the writer's own exception.
                if (!float.IsFinite(f)) throw new JsonRecordException($"{f} cannot be written as a JSON number");
                w.WriteNumberValue(f);
                return;
            case double d:
                if (!double.IsFinite(d)) throw new JsonRecordException($"{d} cannot be written as a JSON number");
                w.WriteNumberValue(d);
                return;
        }
        if (ElementType(t) is { } element)
        {
            w.WriteStartArray();
            foreach (var item in (IEnumerable)value) WriteValue(w, item, element, o, depth + 1);
            w.WriteEndArray();
            return;
        }
        // Collections other than one-dimensional arrays and List, such as a Dictionary, end here,
        // because IsRecordType refuses whatever is enumerable.
        if (!IsRecordType(t)) throw new JsonRecordException($"{t.Name} cannot be written as JSON");
        w.WriteStartObject();
        foreach (var f in Fields(t))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, o, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteEnum(Utf8JsonWriter w, object value, Type t)
    {
        var u = Enum.GetUnderlyingType(t);
        // An unsigned 64-bit enum can hold values above long.MaxValue, on which Convert.ToInt64
        // would throw an OverflowException.
        if (u == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        else w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The element type of T[] and List&lt;T&gt;; null for anything else.</summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : throw new JsonRecordException("Only one-dimensional arrays are supported");
        // Matches List<T> itself; a class derived from it gives null here and is then refused by
        // IsRecordType as enumerable.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    // ---------------- reading ----------------

    private static object? ReadValue(JsonElement e, Type type, object? existing, string path, int depth)
    {
        if (depth > MaxDepth) throw new JsonRecordException(path + ": nesting is too deep");
        var nullable = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // FillObject skips null for plain value fields, so this serves elements and the root:
            // [1,null] read as int[] gives 1 and 0.
            if (type.IsValueType && nullable is null) return existing ?? Activator.CreateInstance(type);
            return null;
        }
        if (nullable is not null) type = nullable;

        if (type.IsEnum)
        {
            var u = Enum.GetUnderlyingType(type);
            // The number is read as the underlying type, so 300 for a byte enum is a mismatch,
            // while a number in range without a named member is accepted.
            return Enum.ToObject(type, ReadNumber(e, u, path)!);
        }
        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(path, "a string", e);
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, "true or false", e),
            };
        }
        if (type == typeof(char))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Mismatch(path, "a one-character string", e);
            // Length counts UTF-16 units, so a character outside the basic plane, which takes two,
            // is refused.
            return s.Length == 1 ? s[0] : throw Mismatch(path, "a one-character string", e);
        }
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, path);

        if (ElementType(type) is { } element)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", e);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            int i = 0;
            // Passing null as the existing value makes a new record for each element. The index
            // goes into the path, so a bad third element is reported under [2].
            foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, element, null, $"{path}[{i++}]", depth + 1));
            if (!type.IsArray) return list;
            var array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            return array;
        }

        if (!IsRecordType(type)) throw new JsonRecordException($"{path}: {type.Name} cannot be read from JSON");
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", e);
        // An existing object keeps its own runtime type and the values of members the text lacks;
        // a new one starts from its constructor and field initializers.
        object target = existing ?? CreateRecord(type, path);
        FillObject(e, target, path, depth);
        return target;
    }

    private static object CreateRecord(Type type, string path)
    {
        if (type.IsAbstract || type.IsInterface) throw new JsonRecordException($"{path}: cannot create {type.Name}");
        try
        {
            // A private parameterless constructor is enough, and a struct needs none.
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException ex)
        {
            throw new JsonRecordException($"{path}: {type.Name} has no parameterless constructor", ex);
        }
    }

    private static void FillObject(JsonElement e, object target, string path, int depth)
    {
        var fields = Fields(target.GetType());
        // Members are applied in text order, so when a name occurs twice, the later scalar
        // replaces the earlier, while two objects for one nested record are merged into it. Name
        // matching is case-sensitive.
        foreach (var p in e.EnumerateObject())
        {
            FieldInfo? f = null;
            foreach (var c in fields)
            {
                if (c.Name == p.Name)
                {
                    f = c;
                    break;
                }
            }
            // Readonly fields are written by ToJson but left alone here, just like unknown
            // members.
            if (f is null || f.IsInitOnly) continue;
            // null cannot go into a plain value field: it keeps what it had
            if (p.Value.ValueKind == JsonValueKind.Null && f.FieldType.IsValueType && Nullable.GetUnderlyingType(f.FieldType) is null) continue;
            var current = f.GetValue(target);
            // Nested records are filled in place; arrays and lists are replaced whole.
            object? reuse = current is not null && ElementType(f.FieldType) is null && !IsScalar(f.FieldType) ? current : null;
            // Storing back matters even when the value was reused: a struct comes out of GetValue
            // as a boxed copy, and filling that copy does not touch the field.
            f.SetValue(target, ReadValue(p.Value, f.FieldType, reuse, path + "." + p.Name, depth + 1));
        }
    }

    /// <summary>A plain record: not a primitive, pointer, delegate or a collection other than T[] and List&lt;T&gt;.</summary>
    private static bool IsRecordType(Type t)
        => !t.IsPrimitive && !t.IsPointer && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t);

    private static bool IsScalar(Type t)
    {
        // Unwraps first so that int? counts as a scalar like int.
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);
    }

    private static object ReadNumber(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch(path, "a number", e);
        bool ok;
        object? v;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Int32: ok = e.TryGetInt32(out var i); v = i; break;
            case TypeCode.Int64: ok = e.TryGetInt64(out var l); v = l; break;
            case TypeCode.Int16: ok = e.TryGetInt16(out var s); v = s; break;
            case TypeCode.SByte: ok = e.TryGetSByte(out var sb); v = sb; break;
            case TypeCode.Byte: ok = e.TryGetByte(out var b); v = b; break;
            case TypeCode.UInt16: ok = e.TryGetUInt16(out var us); v = us; break;
            case TypeCode.UInt32: ok = e.TryGetUInt32(out var ui); v = ui; break;
            case TypeCode.UInt64: ok = e.TryGetUInt64(out var ul); v = ul; break;
            case TypeCode.Decimal: ok = e.TryGetDecimal(out var m); v = m; break;
            // Parsing can succeed with infinity when the number is too large, as 1e40 is for a
            // float, so finiteness is tested as well.
            case TypeCode.Single: ok = e.TryGetSingle(out var f) && float.IsFinite(f); v = f; break;
            case TypeCode.Double: ok = e.TryGetDouble(out var d) && double.IsFinite(d); v = d; break;
            default: throw new JsonRecordException($"{path}: {t.Name} cannot be read from JSON");
        }
        // The integer getters fail on a fraction as well as on overflow, so 1.5 for an int and 300
        // for a byte both end here.
        return ok ? v : throw Mismatch(path, "a number that fits " + t.Name, e);
    }

    private static JsonRecordException Mismatch(string path, string expected, JsonElement e)
    {
        var text = e.GetRawText();
        // Keeps a large object or array from flooding the message: the first 40 characters are
        // shown, then dots.
        if (text.Length > 40) text = text[..40] + "...";
        return new JsonRecordException($"{path}: expected {expected}, found {text}");
    }
}
