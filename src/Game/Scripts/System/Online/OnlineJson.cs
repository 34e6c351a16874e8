using System.Reflection;
using System.Text;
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

    /// <summary>The datagram read as the record of its type; null when the text does not fit.</summary>
    public static T? Read<T>(string json) where T : class
    {
        try
        {
            return JsonRecord.FromJson<T>(json);
        }
        catch (JsonRecordException)
        {
            return null;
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
