using System.Reflection;
using System.Text.Json;

namespace NimbrelSdk;

/// <summary>
/// The JSON-to-record reader for plain records: public fields by name, members a record lacks are ignored,
/// missing ones keep their defaults. Malformed text or a value of the wrong kind is an argument error.
/// </summary>
internal static class RecordJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static T FromJson<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)!;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ArgumentException(e.Message, nameof(json), e);
        }
    }

    /// <summary>Fills the public fields of <paramref name="target"/> that the JSON object names.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ArgumentException("JSON parse error: not an object", nameof(json));
            var fields = target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var field = fields.FirstOrDefault(f => f.Name == member.Name && !f.IsInitOnly);
                if (field is null) continue;
                field.SetValue(target, member.Value.Deserialize(field.FieldType, Options));
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new ArgumentException(e.Message, nameof(json), e);
        }
    }
}
