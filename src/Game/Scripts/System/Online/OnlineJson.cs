using System.Reflection;
using System.Text;
using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game;

/// <summary>
/// Wire text of the game-server protocol: every field in declaration order, a missing text as "", a missing nested
/// record as its default object, a missing array as [], and a number that is not finite as 0 (the server's parser
/// rejects NaN and infinities, and one bad float must not cost the whole message).
/// </summary>
public static class OnlineJson
{
    private static readonly JsonRecordOptions Options = new() { NullStringsAsEmpty = true };

    public static string Write(object record)
    {
        Normalize(record, 0);
        return JsonRecord.ToJson(record, Options);
    }

    public static byte[] Bytes(object record) => Encoding.UTF8.GetBytes(Write(record));

    /// <summary>Any text read from the wire is cut to this many characters before use...</summary>
    public const int MaxWireString = 256;

    /// <summary>...ids to this many...</summary>
    public const int MaxWireId = 64;

    /// <summary>...and names to this many.</summary>
    public const int MaxWireName = 32;

    /// <summary>An array read from the wire keeps at most this many elements.</summary>
    public const int MaxWireArray = 256;

    private static readonly HashSet<string> IdFields = new(StringComparer.Ordinal) { "playerId", "sessionId", "damageSenderOnlineId", "murdererID" };
    private static readonly HashSet<string> NameFields = new(StringComparer.Ordinal) { "playerName", "name", "n", "actorName" };

    // Record types whose dropped datagram was already reported: one warning per type, not one per datagram.
    private static readonly HashSet<Type> reportedDrops = new();

    /// <summary>
    /// The datagram read as the record of its type, its texts and arrays cut to a sane size; null when the text does
    /// not fit (the first such datagram of each record type is logged with the member at fault).
    /// </summary>
    public static T? Read<T>(string json) where T : class
    {
        try
        {
            var record = JsonRecord.FromJson<T>(json);
            if (record is not null) Bound(record, 0);
            return record;
        }
        catch (JsonRecordException e)
        {
            bool first;
            lock (reportedDrops) first = reportedDrops.Add(typeof(T));
            if (first && EngineRuntime.HasCurrent) Debug.LogWarning("Dropped a malformed " + typeof(T).Name + " datagram: " + e.Message);
            return null;
        }
    }

    internal static void ResetStatics()
    {
        lock (reportedDrops) reportedDrops.Clear();
    }

    /// <summary>The longest text a wire field of this name keeps.</summary>
    public static int LimitOf(string field) => IdFields.Contains(field) ? MaxWireId : NameFields.Contains(field) ? MaxWireName : MaxWireString;

    public static string Cut(string? text, int limit) => text is null ? "" : text.Length <= limit ? text : text[..limit];

    private static void Bound(object record, int depth)
    {
        if (depth > 16) return;
        foreach (var f in JsonRecord.FieldsInOrder(record.GetType()))
        {
            if (f.IsInitOnly) continue;
            var t = f.FieldType;
            var v = f.GetValue(record);
            if (v is null) continue;
            if (t == typeof(string))
            {
                var s = (string)v;
                int limit = LimitOf(f.Name);
                if (s.Length > limit) f.SetValue(record, s[..limit]);
            }
            else if (t.IsArray)
            {
                var a = (Array)v;
                if (a.Length > MaxWireArray)
                {
                    var cut = Array.CreateInstance(t.GetElementType()!, MaxWireArray);
                    Array.Copy(a, cut, MaxWireArray);
                    f.SetValue(record, cut);
                    a = cut;
                }
                if (IsRecord(t.GetElementType()!))
                    foreach (var item in a)
                        if (item is not null) Bound(item, depth + 1);
            }
            else if (IsRecord(t)) Bound(v, depth + 1);
        }
    }

    private static void Normalize(object record, int depth)
    {
        if (depth > 16) return;
        foreach (var f in JsonRecord.FieldsInOrder(record.GetType()))
        {
            var t = f.FieldType;
            var v = f.GetValue(record);
            if (t == typeof(float))
            {
                if (!float.IsFinite((float)v!)) f.SetValue(record, 0f);
            }
            else if (t == typeof(double))
            {
                if (!double.IsFinite((double)v!)) f.SetValue(record, 0d);
            }
            else if (t.IsArray)
            {
                var element = t.GetElementType()!;
                if (v is null) f.SetValue(record, Array.CreateInstance(element, 0));
                else if (element == typeof(float))
                {
                    var a = (float[])v;
                    for (int i = 0; i < a.Length; i++) if (!float.IsFinite(a[i])) a[i] = 0f;
                }
                else if (IsRecord(element))
                {
                    var a = (Array)v;
                    for (int i = 0; i < a.Length; i++)
                    {
                        var item = a.GetValue(i) ?? Activator.CreateInstance(element)!;
                        a.SetValue(item, i);
                        Normalize(item, depth + 1);
                    }
                }
            }
            else if (IsRecord(t))
            {
                if (v is null)
                {
                    v = Activator.CreateInstance(t)!;
                    f.SetValue(record, v);
                }
                Normalize(v, depth + 1);
            }
        }
    }

    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && t.GetConstructor(Type.EmptyTypes) is not null
        && t.Namespace == typeof(OnlineJson).Namespace;
}
