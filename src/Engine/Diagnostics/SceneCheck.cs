/*
 * Walks the objects of a running game and lists the gaps in their wiring as findings. Inspect goes
 * over one list of objects twice: first it reads component fields through reflection and checks
 * control listeners and clip events, then it selects the locales in turn and tests the texts as
 * they read in each. CheckedFields chooses the check for a field by its type, TableTexts decides
 * whether a label came from a string table, and Report drops repeats. CheckTables stands apart and
 * compares the locales' tables with each other.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Vorbix.Engine.UI;

namespace Vorbix.Engine.Diagnostics;

/// <summary>One gap in a scene's wiring: where it is and what is wrong.</summary>
public readonly record struct SceneFinding(string Scene, string Path, string Member, string Problem)
{
    /// <summary>The scene name findings on kept objects are filed under (they are the same whatever scene is open).</summary>
    public const string KeptScene = "DontDestroyOnLoad";

    public override string ToString() => $"{Scene} | {Path} | {Member} | {Problem}";
}

/// <summary>
/// Looks at a running scene the way an editor's validator looks at a saved one: empty references, bindings by name that
/// resolve to nothing, controls nobody listens to, texts the font cannot draw or that no string table holds.
/// </summary>
public static class SceneCheck
{
    /// <summary>Inspects every object of the open scene and the kept scene, in every locale of the string tables.</summary>
    public static List<SceneFinding> Inspect(EngineRuntime rt, string sceneName, Func<int, bool> canDraw)
    {
        var report = new Report();
        // Taken once because the list is walked again for each locale; an object destroyed in
        // between is skipped there by its flag.
        var objects = rt.AllGameObjects().ToList();
        // Asks the root, since Transform.SetParent clears sceneRef on an object that gets a
        // parent.
        string SceneOf(GameObject go) => ReferenceEquals(go.transform.root.gameObject.sceneRef, rt.Scenes.Kept) ? SceneFinding.KeptScene : sceneName;
        var loc = rt.Localization;
        var strings = new TableTexts(loc);

        foreach (var go in objects)
        {
            string scene = SceneOf(go), path = PathOf(go);
            foreach (var c in go.Components.ToArray())
            {
                if (c.destroyed) continue;
                foreach (var field in CheckedFields.Of(c.GetType()))
                    field.Check(c, loc, (member, problem) => report.Add(scene, path, member, problem));
                if (c is Selectable s) CheckListener(s, (member, problem) => report.Add(scene, path, member, problem));
                if (c is Animator a)
                    foreach (var name in a.MissingEventReceivers())
                        report.Add(scene, path, "Animator.events", $"clip event '{name}' has no receiver on the object");
            }
        }

        // Text components of input fields show what the player typed, so the text pass leaves them
        // out.
        var typed = objects.SelectMany(g => g.Components).OfType<InputField>().Select(f => f.textComponent).Where(t => t is not null).ToHashSet();
        var saved = loc.SelectedLocale;
        // The locale is switched for real, because CheckText reads the runs as they stand at that
        // moment. The finally block restores the earlier selection even when a check throws.
        try
        {
            foreach (var locale in loc.Locales.ToArray())
            {
                loc.SelectedLocale = locale;
                string code = locale.Identifier.Code;
                foreach (var go in objects)
                {
                    if (go.destroyed) continue;
                    // The second argument of this callback is the key Report compares, not the
                    // problem text as in the first pass; that is how a gap seen in several locales
                    // is listed once.
                    foreach (var t in go.GetComponents<Text>())
                        if (!typed.Contains(t)) CheckText(t, code, strings, canDraw, (problem, key) => report.Add(SceneOf(go), PathOf(go), "Text.text", problem, key));
                    // A list's options are drawn only when it opens.
                    foreach (var d in go.GetComponents<Dropdown>())
                        foreach (var o in d.options)
                            CheckGlyphs(o.text ?? "", code, canDraw, (problem, key) => report.Add(SceneOf(go), PathOf(go), "Dropdown.options", problem, key));
                }
            }
        }
        finally
        {
            if (saved is not null) loc.SelectedLocale = saved;
        }
        return report.Findings;
    }

    /// <summary>Keys one locale's table has and another's lacks: a text that shows in one language only.</summary>
    public static List<SceneFinding> CheckTables(LocalizationService loc, string scene = "Localization")
    {
        var found = new List<SceneFinding>();
        foreach (var table in loc.Tables.Order(StringComparer.Ordinal))
        {
            // The union over the locales is the yardstick, so no locale counts as the leading one:
            // if one table has a and b and the other just a, b is reported for the second. A key
            // that is absent from every locale cannot show up here.
            var all = loc.Locales.SelectMany(l => loc.Keys(table, l.Identifier.Code)).ToHashSet(StringComparer.Ordinal);
            foreach (var locale in loc.Locales)
            {
                var code = locale.Identifier.Code;
                var has = loc.Keys(table, code).ToHashSet(StringComparer.Ordinal);
                foreach (var key in all.Where(k => !has.Contains(k)).Order(StringComparer.Ordinal))
                    found.Add(new SceneFinding(scene, table, "key " + key, $"missing from the {code} table"));
            }
        }
        return found;
    }

    /// <summary>"Root/Child/Leaf", the names from the scene root down.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t is not null; t = t.parentRef) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// Reports a control that is on and usable but has nobody to call. activeSelf looks at the
    /// object alone, so controls inside a closed panel are checked too, unless a component from
    /// outside the engine's assembly has yet to wake on them. Runtime listeners and persistent
    /// calls are added up, and an input field passes with either of its two events in use. Other
    /// kinds of Selectable get a count of 1, which keeps them out of the report.
    /// </summary>
    private static void CheckListener(Selectable s, Action<string, string> add)
    {
        if (!s.enabled || !s.interactable || !s.gameObject.activeSelf) return;
        // A control on a panel not opened yet gets its listener when its own components wake up.
        if (s.gameObject.Components.Any(c => c is MonoBehaviour m && !m.destroyed && !m.awoken && m.GetType().Assembly != typeof(SceneCheck).Assembly)) return;
        (string member, int count) = s switch
        {
            Button b => ("Button.onClick", b.onClick.ListenerCount + b.onClick.PersistentCalls.Count),
            Toggle t => ("Toggle.onValueChanged", t.onValueChanged.ListenerCount + t.onValueChanged.PersistentCalls.Count),
            Slider sl => ("Slider.onValueChanged", sl.onValueChanged.ListenerCount + sl.onValueChanged.PersistentCalls.Count),
            Dropdown d => ("Dropdown.onValueChanged", d.onValueChanged.ListenerCount + d.onValueChanged.PersistentCalls.Count),
            InputField f => ("InputField.onEndEdit", f.onEndEdit.ListenerCount + f.onEndEdit.PersistentCalls.Count
                + f.onValueChanged.ListenerCount + f.onValueChanged.PersistentCalls.Count),
            _ => ("", 1),
        };
        if (count == 0) add(member, "active control with no listener");
    }

    /// <summary>
    /// Glyphs are tested first, for typed and plain texts too. Typed, plain, letterless and
    /// table-bound texts then leave before the lookup, which is meant for words that could be
    /// hard-coded.
    /// </summary>
    private static void CheckText(Text t, string code, TableTexts strings, Func<int, bool> canDraw, Action<string, string> add)
    {
        var text = string.Concat(t.Runs.Select(r => r.Text));
        if (text.Length == 0) return;
        CheckGlyphs(text, code, canDraw, add);
        // Typed pieces and plain labels carry players' words, which no table holds.
        if (t.HasTypedRuns || t.plainText || !text.Any(char.IsLetter)) return;
        var l = t.gameObject.GetComponent<LocalizeStringEvent>();
        if (l is not null && !l.StringReference.IsEmpty) return;
        // The fixed key "label" allows one such finding per object path, from the first locale in
        // which it shows up.
        if (!strings.Holds(text)) add($"'{Shorten(text)}' is not from a string table", "label");
    }

    private static void CheckGlyphs(string text, string code, Func<int, bool> canDraw, Action<string, string> add)
    {
        // Runes, not chars, so a character stored as a surrogate pair is tested as one code point.
        // Control characters below 0x20, such as a line break, need no glyph.
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 0x20 || canDraw(r.Value)) continue;
            // The key leaves the locale out: é missing in two locales gives glyph233 both times,
            // so one finding remains, marked with the first locale that met it.
            add($"[{code}] '{r}' (U+{r.Value.ToString("X4", CultureInfo.InvariantCulture)}) is not in the loaded font", "glyph" + r.Value);
        }
    }

    private static string Shorten(string s)
    {
        s = s.Replace("\n", "\\n", StringComparison.Ordinal);
        return s.Length <= 60 ? s : s[..57] + "...";
    }

    /// <summary>Collects findings once each: the glyph and label problems are the same in every locale.</summary>
    private sealed class Report
    {
        private readonly HashSet<string> seen = new(StringComparer.Ordinal);
        public List<SceneFinding> Findings { get; } = new();

        public void Add(string scene, string path, string member, string problem, string? key = null)
        {
            // A given key stands in for the problem text in the comparison. The object itself is
            // not part of it, so two objects with the same scene and path share their findings.
            if (!seen.Add($"{scene}|{path}|{member}|{key ?? problem}")) return;
            Findings.Add(new SceneFinding(scene, path, member, problem));
        }
    }

    /// <summary>Every text of every string table, to tell a label that came from one from a hard-coded word.</summary>
    private sealed class TableTexts
    {
        private readonly HashSet<string> exact = new(StringComparer.Ordinal);
        /// <summary>
        /// Entries with placeholders, cut into the literal pieces around them; first repeats
        /// parts[0] for the quick test in Match.
        /// </summary>
        private readonly List<(string[] parts, string first)> templates = new();

        public TableTexts(LocalizationService loc)
        {
            foreach (var table in loc.Tables)
                foreach (var locale in loc.Locales)
                    foreach (var key in loc.Keys(table, locale.Identifier.Code))
                    {
                        if (!loc.TryGet(table, key, locale.Identifier.Code, out var value)) continue;
                        value = Plain(value);
                        // Single lines are stored beside the whole value, so a label that shows
                        // one line of an entry is still recognised.
                        foreach (var line in value.Split('\n').Append(value))
                        {
                            var n = Normalize(line);
                            if (n.Length == 0) continue;
                            exact.Add(n);
                            var parts = SplitPlaceholders(n);
                            // "Level {0}" gives "Level " and an empty piece, so it becomes a
                            // template; a text without placeholders stays one part.
                            if (parts.Length > 1) templates.Add((parts, parts[0]));
                        }
                    }
        }

        public bool Holds(string text)
        {
            var plain = Plain(text);
            if (Line(plain)) return true;
            // A label put together from several entries fails as a whole and is then judged line
            // by line; a line without letters, such as a number, passes.
            return plain.Split('\n').All(line => !line.Any(char.IsLetter) || Line(line));
        }

        /// <summary>
        /// The trimmed text goes first because Normalize can cut off a value that fills a
        /// placeholder: "Level 12" fits "Level {0}", but its normalized form "Level" has lost the
        /// space that ends the first piece. The normalized form serves labels with signs added, so
        /// "- Start" finds "Start".
        /// </summary>
        private bool Line(string s) => Match(s.Trim()) || Match(Normalize(s));

        private bool Match(string n)
        {
            if (exact.Contains(n)) return true;
            foreach (var (parts, first) in templates)
                if (n.StartsWith(first, StringComparison.Ordinal) && Fits(n, parts)) return true;
            return false;
        }

        /// <summary>The literal pieces of a text with {placeholders} appear in order, the first at the start and the last at the end.</summary>
        private static bool Fits(string s, string[] parts)
        {
            // Match has already tested the first piece, so the search begins behind it. Taking the
            // leftmost hit for a middle piece leaves the most room for the rest. With "Wave {0} of
            // {1}" and "Wave 3 of 10" it starts at 5, finds " of " at 6 and moves to 10, where the
            // empty last piece fits.
            int at = parts[0].Length;
            for (int i = 1; i < parts.Length; i++)
            {
                var p = parts[i];
                // The length test keeps the last piece from overlapping what is already matched:
                // "a{0}a" does not fit the single letter "a".
                if (i == parts.Length - 1) return s.Length - at >= p.Length && s.EndsWith(p, StringComparison.Ordinal);
                int k = s.IndexOf(p, at, StringComparison.Ordinal);
                if (k < 0) return false;
                at = k + p.Length;
            }
            return true;
        }

        private static string[] SplitPlaceholders(string s)
        {
            var parts = new List<string>();
            var sb = new StringBuilder();
            for (int i = 0; i < s.Length; i++)
            {
                // An opening brace without a closing one is kept as plain text. Otherwise the
                // content of the braces is dropped and the loop goes on behind them, so n
                // placeholders give n + 1 pieces, some possibly empty.
                int close = s[i] == '{' ? s.IndexOf('}', i + 1) : -1;
                if (close > i)
                {
                    parts.Add(sb.ToString());
                    sb.Clear();
                    i = close;
                }
                else sb.Append(s[i]);
            }
            parts.Add(sb.ToString());
            return parts.ToArray();
        }

        /// <summary>
        /// Strips rich text from table values and labels in the same way so that they compare
        /// alike, and drops carriage returns so that splitting at line feeds leaves clean lines.
        /// </summary>
        private static string Plain(string s) => string.Concat(RichText.Parse(s).Select(r => r.Text)).Replace("\r", "", StringComparison.Ordinal);

        /// <summary>Numbers, signs and spacing around the words do not make a label hard-coded.</summary>
        private static string Normalize(string s)
        {
            // Braces stop the trimming so that a placeholder at either end survives: "2. {0}
            // left!" becomes "{0} left". A text without letters or braces shrinks to nothing, and
            // the constructor skips it.
            int a = 0, b = s.Length;
            while (a < b && !char.IsLetter(s[a]) && s[a] != '{') a++;
            while (b > a && !char.IsLetter(s[b - 1]) && s[b - 1] != '}') b--;
            return s[a..b];
        }
    }

    /// <summary>The fields of a component type the check reads, found once per type.</summary>
    private abstract class CheckedFields
    {
        private static readonly Dictionary<Type, CheckedFields[]> Cache = new();
        /// <summary>
        /// The walk up the base types ends at the first of these, so the fields they declare
        /// themselves are left unchecked.
        /// </summary>
        private static readonly Type[] Roots = [typeof(MonoBehaviour), typeof(Behaviour), typeof(Component), typeof(EngineObject), typeof(object)];

        protected CheckedFields(System.Reflection.FieldInfo field)
        {
            Field = field;
            Member = field.DeclaringType!.Name + "." + field.Name;
            Optional = field.GetCustomAttributes(typeof(OptionalAttribute), true).Length > 0;
        }

        protected System.Reflection.FieldInfo Field { get; }
        protected string Member { get; }
        protected bool Optional { get; }

        public abstract void Check(Component owner, LocalizationService loc, Action<string, string> add);

        public static CheckedFields[] Of(Type type)
        {
            // The cache is static and a Dictionary does not allow reads during a write, so the
            // lock covers both the lookup and the build.
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var f)) return f;
                var list = new List<CheckedFields>();
                // Goes up class by class with DeclaredOnly, because reflection on a derived type
                // does not return the private fields of its bases.
                for (var t = type; t is not null && !Roots.Contains(t); t = t.BaseType)
                {
                    const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                        | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
                    foreach (var fi in t.GetFields(flags))
                    {
                        // Comes before the serialized test, so the backing field of an
                        // auto-property is skipped whatever other attributes it bears.
                        if (fi.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                        // Public fields count unless they opt out with NonSerialized; the others
                        // count if they opt in with SerializeField.
                        bool serialized = fi.IsPublic ? !fi.IsDefined(typeof(NonSerializedAttribute), false) : fi.IsDefined(typeof(SerializeFieldAttribute), false);
                        if (!serialized) continue;
                        if (Make(fi) is { } c) list.Add(c);
                    }
                }
                return Cache[type] = list.ToArray();
            }
        }

        /// <summary>
        /// The first match wins. Localized strings and events are asked before references, so they
        /// get their own check even where the broader reference rules would accept them. Null means
        /// the field is not checked, as with an int or a string.
        /// </summary>
        private static CheckedFields? Make(System.Reflection.FieldInfo fi)
        {
            var ft = fi.FieldType;
            if (ft == typeof(LocalizedString)) return new LocalizedField(fi, false);
            if (ElementOf(ft) == typeof(LocalizedString)) return new LocalizedField(fi, true);
            if (IsEvent(ft)) return new EventField(fi);
            if (IsReference(ft)) return new ReferenceField(fi, false);
            if (ElementOf(ft) is { } e && IsReference(e)) return new ReferenceField(fi, true);
            return null;
        }

        private static bool IsEvent(Type t)
        {
            for (var b = t; b is not null; b = b.BaseType)
                if (b == typeof(Events.UnityEvent) || (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Events.UnityEvent<>))) return true;
            return false;
        }

        /// <summary>Objects, components, assets and prefab builders: what an editor shows as an object slot.</summary>
        public static bool IsReference(Type t)
        {
            if (typeof(EngineObject).IsAssignableFrom(t)) return true;
            if (AssetTypes.Contains(t)) return true;
            if (t.IsClass && t.Name.EndsWith(AssetSuffix, StringComparison.Ordinal) && t.Name.Length > AssetSuffix.Length) return true;
            // Takes in classes from outside the engine and System assemblies, which leaves strings
            // and framework collections out. Delegates are left to the test below, which accepts a
            // parameterless Func that returns an engine object.
            if (t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && t.Assembly != typeof(EngineObject).Assembly && !t.Assembly.GetName().Name!.StartsWith("System", StringComparison.Ordinal)) return true;
            return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Func<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);
        }

        public static Type? ElementOf(Type t)
        {
            if (t.IsArray) return t.GetElementType();
            if (!t.IsGenericType) return null;
            var d = t.GetGenericTypeDefinition();
            return d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IReadOnlyList<>) ? t.GetGenericArguments()[0] : null;
        }
    }

    /// <summary>Assets the engine loads: a field of one of these types is an asset slot.</summary>
    public static readonly IReadOnlySet<Type> AssetTypes = new HashSet<Type>
    {
        typeof(AudioClip), typeof(Sprite), typeof(Mesh), typeof(Material), typeof(AnimatorController), typeof(Gradient),
    };

    /// <summary>Data assets of the game carry this suffix (the catalogue, the weapon and sound lists).</summary>
    public const string AssetSuffix = "SO";

    /// <summary>
    /// A field can still refer to an engine object after it was destroyed, so a null test alone
    /// would miss it.
    /// </summary>
    private static bool Missing(object? v) => v is null || (v is EngineObject e && e.destroyed);

    private sealed class ReferenceField(System.Reflection.FieldInfo field, bool many) : CheckedFields(field)
    {
        public override void Check(Component owner, LocalizationService loc, Action<string, string> add)
        {
            var v = Field.GetValue(owner);
            if (!many)
            {
                // On a single field Optional silences both cases, the unset one and the destroyed
                // one.
                if (Optional) return;
                if (v is null) add(Member, "is not set");
                else if (v is EngineObject e && e.destroyed) add(Member, "points to a destroyed object");
                return;
            }
            // An optional list may be missing or empty; a hole in one that is there is still a gap.
            if (v is not IList list)
            {
                if (!Optional) add(Member, "is not set");
                return;
            }
            if (list.Count == 0)
            {
                if (!Optional) add(Member, "is empty");
                return;
            }
            // Gathers zero-based indexes so that one finding covers the list: with 1, 2 and 4
            // empty out of five it reads "entries 1-2, 4 of 5 are not set".
            var empty = new List<int>();
            for (int i = 0; i < list.Count; i++)
                if (Missing(list[i])) empty.Add(i);
            if (empty.Count > 0) add(Member, (empty.Count == 1 ? "entry " : "entries ") + Ranges(empty) + " of " + list.Count + (empty.Count == 1 ? " is" : " are") + " not set");
        }

        private static string Ranges(List<int> idx)
        {
            var parts = new List<string>();
            for (int i = 0; i < idx.Count; i++)
            {
                // Needs ascending indexes: j runs to the end of a consecutive stretch and i then
                // jumps there.
                int j = i;
                while (j + 1 < idx.Count && idx[j + 1] == idx[j] + 1) j++;
                parts.Add(j == i ? idx[i].ToString(CultureInfo.InvariantCulture) : FormattableString.Invariant($"{idx[i]}-{idx[j]}"));
                i = j;
            }
            return string.Join(", ", parts);
        }
    }

    private sealed class LocalizedField(System.Reflection.FieldInfo field, bool many) : CheckedFields(field)
    {
        /// <summary>
        /// Optional excuses an unset string, but one that is set has its key checked either way. An
        /// empty list passes without a finding, unlike in ReferenceField.
        /// </summary>
        public override void Check(Component owner, LocalizationService loc, Action<string, string> add)
        {
            var v = Field.GetValue(owner);
            if (!many)
            {
                if (v is LocalizedString s && !s.IsEmpty) Keys(s, loc, add, "");
                else if (!Optional) add(Member, "is not set");
                return;
            }
            if (v is not IList list)
            {
                if (!Optional) add(Member, "is not set");
                return;
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is LocalizedString s && !s.IsEmpty) Keys(s, loc, add, FormattableString.Invariant($"[{i}]"));
                else if (!Optional) add(Member, FormattableString.Invariant($"entry {i} is not set"));
            }
        }

        /// <summary>
        /// Asks the tables of the locales directly, without switching the selected one. The locale
        /// code is part of the message, so a key missing in two locales gives two findings.
        /// </summary>
        private void Keys(LocalizedString s, LocalizationService loc, Action<string, string> add, string index)
        {
            foreach (var locale in loc.Locales)
            {
                var code = locale.Identifier.Code;
                if (!loc.Keys(s.TableReference, code).Contains(s.TableEntryReference))
                    add(Member + index, $"key '{s.TableEntryReference}' is missing from the {code} table {s.TableReference}");
            }
        }
    }

    private sealed class EventField(System.Reflection.FieldInfo field) : CheckedFields(field)
    {
        public override void Check(Component owner, LocalizationService loc, Action<string, string> add)
        {
            var v = Field.GetValue(owner);
            // The calls are read by property name from the runtime type, which lets one path serve
            // the plain and the generic UnityEvent. A null event ends here without a finding, and
            // Optional is not consulted.
            if (v?.GetType().GetProperty(nameof(Events.UnityEvent.PersistentCalls))?.GetValue(v) is not IEnumerable<Events.PersistentCall> calls) return;
            foreach (var call in calls)
            {
                // The target is tested first because the next branch calls GetType on it. A
                // binding counts as broken when the lookups with 0 and with 1 both find nothing.
                if (Missing(call.Target)) add(Member, $"binding '{call.MethodName}' points to an object that is gone");
                else if (MethodLookup.Find(call.Target.GetType(), call.MethodName, 0) is null && MethodLookup.Find(call.Target.GetType(), call.MethodName, 1) is null)
                    add(Member, $"binding '{call.MethodName}' names no method of {call.Target.GetType().Name}");
            }
        }
    }
}
