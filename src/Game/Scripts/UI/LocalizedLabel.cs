using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Labels whose text comes from a string table and follows the language while they live.</summary>
public static class LocalizedLabel
{
    /// <summary>The label shows the entry from now on, in the selected language, and changes with it.</summary>
    public static void Show(Text label, LocalizedString entry, Func<string, string>? shape = null)
    {
        var l = label.gameObject.GetComponent<LocalizeStringEvent>();
        if (l == null) l = label.gameObject.AddComponent<LocalizeStringEvent>();
        l.enabled = false;
        l.OnUpdateString = shape is null ? t => label.text = t : t => label.text = shape(t);
        l.StringReference = new LocalizedString(entry.TableReference, entry.TableEntryReference);
        l.enabled = true;
    }

    /// <summary>Text that no table holds (a number, a name): a binding left from an earlier entry stops.</summary>
    public static void Plain(Text label, string text)
    {
        var l = label.gameObject.GetComponent<LocalizeStringEvent>();
        if (l != null) l.enabled = false;
        label.text = text;
    }

    /// <summary>An entry of the menu's table in the selected language; the fallback when the table lacks it.</summary>
    public static string Menu(string key, string fallback) => LocalizationSettings.Service.TryGet(MenuText.Table, key, null, out var t) ? t : fallback;
}
