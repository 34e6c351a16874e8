namespace Vorbix.Game;

/// <summary>Range repair of a loaded save record: balances and counts cannot be below zero.</summary>
internal static class SaveRecordRepair
{
    /// <summary>Sets every int member below zero to zero; returns "name value" of each one it changed.</summary>
    public static List<string> ClampNegatives(object record)
    {
        var changed = new List<string>();
        foreach (var f in record.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.FieldType != typeof(int) || (int)f.GetValue(record)! is var v && v >= 0) continue;
            changed.Add(f.Name + " " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            f.SetValue(record, 0);
        }
        return changed;
    }
}
