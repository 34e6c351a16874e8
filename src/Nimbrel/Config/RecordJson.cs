using Vorbix.Engine.Serialization;

namespace NimbrelSdk;

/// <summary>
/// Reads configuration JSON into plain records through the engine's record reader; malformed text or a value of the
/// wrong kind is an argument error, as the configuration getters expect.
/// </summary>
internal static class RecordJson
{
    public static T FromJson<T>(string json)
    {
        try
        {
            return JsonRecord.FromJson<T>(json);
        }
        catch (JsonRecordException e)
        {
            throw new ArgumentException(e.Message, nameof(json), e);
        }
    }

    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        try
        {
            JsonRecord.FromJsonOverwrite(json, target);
        }
        catch (JsonRecordException e)
        {
            throw new ArgumentException(e.Message, nameof(json), e);
        }
    }
}
