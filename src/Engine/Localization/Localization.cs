/*
 * Looks up translated texts by table, key and locale, fills in their arguments and pushes them
 * again when the language changes. LocalizationService holds the tables and the selected locale;
 * locales and tables must be added, usually through LoadFolder, before lookups can succeed.
 * LocalizedString names one entry and listens to the service only while it has listeners of its
 * own. LocalizeStringEvent ties such a string to a component's enabled time, so a locale change
 * runs from the service through the string to the target setter.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorbix.Engine;

/// <summary>A language the game offers: its identifier code ("en", "ru"), culture and name.</summary>
public sealed class Locale
{
    public Locale(string code, string? name = null, CultureInfo? culture = null)
    {
        Identifier = new LocaleIdentifier(code, culture ?? TryCulture(code));
        LocaleName = name ?? code;
    }

    public LocaleIdentifier Identifier { get; }
    public string LocaleName { get; }

    public override string ToString() => LocaleName;

    /// <summary>
    /// A code the platform rejects as a culture name gives null; Get then formats with the
    /// invariant culture, so made-up language codes still work.
    /// </summary>
    private static CultureInfo? TryCulture(string code)
    {
        try { return CultureInfo.GetCultureInfo(code); }
        catch (CultureNotFoundException) { return null; }
    }
}

public readonly record struct LocaleIdentifier(string Code, CultureInfo? CultureInfo);

/// <summary>
/// The string tables and the selected locale. Tables are JSON objects of key to text, one file per table and locale
/// ("UI.en.json"); a missing entry falls back to the first locale's text, then to the key.
/// </summary>
public sealed class LocalizationService
{
    private readonly List<Locale> locales = new();
    /// <summary>
    /// A table may exist for a code that has no Locale. It is then reached only by passing that
    /// code explicitly, since the fallback walks the locales list.
    /// </summary>
    private readonly Dictionary<(string table, string locale), Dictionary<string, string>> tables = new();
    private Locale? selected;

    public IReadOnlyList<Locale> Locales => locales;

    public bool IsReady { get; private set; }

    public event Action<Locale>? SelectedLocaleChanged;

    public Locale? SelectedLocale
    {
        get => selected;
        set
        {
            // Selecting the current locale again raises no event. The field is set before the
            // listeners run, so they already read texts in the new language.
            if (value is null || ReferenceEquals(value, selected)) return;
            selected = value;
            var h = SelectedLocaleChanged;
            if (h is null) return;
            // Called one by one so that a listener that throws is logged and the rest still get
            // the change.
            foreach (Action<Locale> l in h.GetInvocationList())
            {
                try { l(value); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    public void AddLocale(Locale locale)
    {
        if (locales.Any(l => l.Identifier.Code == locale.Identifier.Code))
            throw new ArgumentException($"Locale '{locale.Identifier.Code}' is already available");
        locales.Add(locale);
        // The first locale added becomes the selected one without raising SelectedLocaleChanged.
        // The order of adding is also the fallback order in TryGet.
        selected ??= locale;
    }

    public Locale? GetLocale(string code) => locales.FirstOrDefault(l => l.Identifier.Code == code);

    /// <summary>
    /// Copies the entries and replaces a table already stored under the same name and code; the two
    /// are not merged.
    /// </summary>
    public void AddTable(string table, string localeCode, IReadOnlyDictionary<string, string> entries)
        => tables[(table, localeCode)] = new Dictionary<string, string>(entries, StringComparer.Ordinal);

    /// <summary>Loads every "Table.code.json" of a folder; the locales are the codes found, in the order given.</summary>
    public void LoadFolder(string folder, IEnumerable<(string code, string name)> localeOrder)
    {
        // Locales come from localeOrder alone: a file with an unlisted code is stored as a table
        // but adds no locale. Codes already known keep their existing Locale.
        foreach (var (code, name) in localeOrder)
            if (GetLocale(code) is null) AddLocale(new Locale(code, name));
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var parts = Path.GetFileNameWithoutExtension(file).Split('.');
            // "UI.en.json" gives "UI" and "en"; "Shop.UI.en.json" gives three parts and is
            // refused, so table names cannot contain a dot.
            if (parts.Length != 2) throw new InvalidDataException($"String table file name '{Path.GetFileName(file)}' is not Table.locale.json");
            Dictionary<string, string>? entries;
            try
            {
                entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"String table '{Path.GetFileName(file)}' is not a JSON object of texts: {e.Message}", e);
            }
            // A file holding just the JSON literal null deserializes to null and counts as an
            // empty table.
            AddTable(parts[0], parts[1], entries ?? new());
        }
        IsReady = true;
    }

    public void MarkReady() => IsReady = true;

    public IEnumerable<string> Keys(string table, string localeCode)
        => tables.TryGetValue((table, localeCode), out var t) ? t.Keys : [];

    public IEnumerable<string> Tables => tables.Keys.Select(k => k.table).Distinct();

    /// <summary>
    /// Tries the given locale, or the selected one on null, then each locale in the order added.
    /// With en, de, ru added and ru selected, a key missing from ru but present in both others
    /// gives the en text. True therefore does not prove that the requested locale has the key; on
    /// false the text is the key itself.
    /// </summary>
    public bool TryGet(string table, string key, string? localeCode, out string text)
    {
        localeCode ??= selected?.Identifier.Code;
        if (localeCode is not null && tables.TryGetValue((table, localeCode), out var t) && t.TryGetValue(key, out text!)) return true;
        foreach (var l in locales)
            if (tables.TryGetValue((table, l.Identifier.Code), out var f) && f.TryGetValue(key, out text!)) return true;
        text = key;
        return false;
    }

    /// <summary>The text of a key in the selected locale with {name} and {0} arguments filled in.</summary>
    public string Get(string table, string key, IReadOnlyDictionary<string, object?>? arguments = null, IReadOnlyList<object?>? positional = null)
    {
        if (!TryGet(table, key, null, out var text))
            Debug.LogWarning($"No translation found for '{key}' in table '{table}'");
        return Format(text, arguments, positional, selected?.Identifier.CultureInfo ?? CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Fills placeholders in one pass, so braces inside an inserted value are not expanded. "Hi
    /// {name}, {0}" with name = "Ann" and positional [5] gives "Hi Ann, 5". Unknown placeholders
    /// stay as written, and so does "{0:N2}", because the whole "0:N2" is taken as the name.
    /// </summary>
    public static string Format(string text, IReadOnlyDictionary<string, object?>? named, IReadOnlyList<object?>? positional, IFormatProvider culture)
    {
        if ((named is null || named.Count == 0) && (positional is null || positional.Count == 0)) return text;
        var sb = new StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '{')
            {
                int close = text.IndexOf('}', i + 1);
                if (close > i)
                {
                    var name = text[(i + 1)..close];
                    object? value = null;
                    bool found = named is not null && named.TryGetValue(name, out value);
                    // Named arguments win over positional ones. NumberStyles.None refuses signs
                    // and spaces, so the index cannot be negative and only the upper bound needs a
                    // check.
                    if (!found && positional is not null && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var idx) && idx < positional.Count)
                    {
                        value = positional[idx];
                        found = true;
                    }
                    if (found)
                    {
                        sb.Append(Convert.ToString(value, culture));
                        i = close;
                        continue;
                    }
                }
            }
            // An unmatched '{' is copied alone and scanning resumes right after it, so in "{a {0}"
            // the inner placeholder is still filled.
            sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>A reference to one text of a table, with named arguments; raises <see cref="StringChanged"/> when the locale changes.</summary>
public sealed class LocalizedString
{
    /// <summary>
    /// Non-null exactly while OnLocale is subscribed to the service.
    /// </summary>
    private Action<string>? changed;

    public LocalizedString(string table, string entry)
    {
        TableReference = table;
        TableEntryReference = entry;
    }

    public LocalizedString()
    {
    }

    public string TableReference { get; set; } = "";
    public string TableEntryReference { get; set; } = "";
    public Dictionary<string, object?> Arguments { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => string.IsNullOrEmpty(TableReference) || string.IsNullOrEmpty(TableEntryReference);

    /// <summary>
    /// Changes this instance and returns it for chaining. Listeners are not told; call
    /// RefreshString to show the new value.
    /// </summary>
    public LocalizedString With(string name, object? value)
    {
        Arguments[name] = value;
        return this;
    }

    public string GetLocalizedString(params object?[] positional)
        => IsEmpty ? "" : LocalizationSettings.Service.Get(TableReference, TableEntryReference, Arguments, positional);

    public void RefreshString() => changed?.Invoke(GetLocalizedString());

    /// <summary>Listeners get the text at once and again at each locale change.</summary>
    public event Action<string> StringChanged
    {
        add
        {
            bool first = changed is null;
            changed += value;
            // One service subscription serves all listeners. The service then references this
            // object, so listeners must be removed to let it go.
            if (first) LocalizationSettings.Service.SelectedLocaleChanged += OnLocale;
            value(GetLocalizedString());
        }
        remove
        {
            changed -= value;
            if (changed is null) LocalizationSettings.Service.SelectedLocaleChanged -= OnLocale;
        }
    }

    private void OnLocale(Locale _) => RefreshString();

    public override string ToString() => $"{TableReference}/{TableEntryReference}";
}

/// <summary>The game-facing localization access (one service per engine).</summary>
public static class LocalizationSettings
{
    public static LocalizationService Service => EngineRuntime.Current.Localization;

    public static Locale? SelectedLocale
    {
        get => Service.SelectedLocale;
        set => Service.SelectedLocale = value;
    }

    public static IReadOnlyList<Locale> AvailableLocales => Service.Locales;

    public static bool IsReady => Service.IsReady;
}

/// <summary>Keeps a text in step with its localized string: the target receives the text now and at each locale change.</summary>
public sealed class LocalizeStringEvent : MonoBehaviour
{
    [Optional("a text bound when it is shown starts empty")]
    public LocalizedString StringReference = new();

    /// <summary>Where the text goes (a Text component's setter, usually).</summary>
    public Action<string>? OnUpdateString;

    private bool listening;

    protected internal override void OnEnable()
    {
        // With no entry or no target nothing is bound, and setting them later takes effect at the
        // next enable. Subscribing pushes the current text at once.
        if (StringReference.IsEmpty || OnUpdateString is null) return;
        StringReference.StringChanged += Push;
        listening = true;
    }

    protected internal override void OnDisable()
    {
        // Unsubscribes from the current StringReference, so the same instance must stay in place
        // while the component is enabled.
        if (!listening) return;
        StringReference.StringChanged -= Push;
        listening = false;
    }

    public void RefreshString() => StringReference.RefreshString();

    public void SetEntry(string entry)
    {
        StringReference.TableEntryReference = entry;
        // Pushes to this component's target only; other listeners of the string wait for a
        // refresh. While not listening, the entry is just stored for the next enable.
        if (listening) Push(StringReference.GetLocalizedString());
    }

    private void Push(string text) => OnUpdateString?.Invoke(text);
}
