/*
 * Builds small scenes in a live runtime and checks the findings SceneCheck.Inspect reports about
 * them: unset references, bindings to methods that do not exist, controls with no listener, and
 * texts with missing keys or glyphs. The constructor sets up an English and a Russian table that
 * differ on purpose, and each test creates its objects, ticks, and then compares findings as plain
 * strings through Check. One test covers the runtime side instead, where a component guards its
 * own field with Require and the warning is read from the log.
 */
using Vorbix.Engine.Diagnostics;
using Vorbix.Engine.Events;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Engine.Tests.Diagnostics;

public sealed class SceneCheckTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-check-" + Guid.NewGuid().ToString("N")),
    });

    /// <summary>
    /// The key "only_en" is left out of the Russian table so that a string using it has something
    /// to report. The tables are added before the service is marked ready.
    /// </summary>
    public SceneCheckTests()
    {
        rt.Localization.AddLocale(new Locale("en"));
        rt.Localization.AddLocale(new Locale("ru"));
        rt.Localization.AddTable("UI", "en", new Dictionary<string, string> { ["play"] = "Play", ["score"] = "Score: {0}", ["only_en"] = "Only" });
        rt.Localization.AddTable("UI", "ru", new Dictionary<string, string> { ["play"] = "Играть", ["score"] = "Счёт: {0}" });
        rt.Localization.MarkReady();
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each field is one case for the inspection. The null target, the empty array, the list with a
    /// hole, the half-translated title and the event should give findings; the optional, private
    /// unserialized, already set and plain string fields should not.
    /// </summary>
    private sealed class Wired : MonoBehaviour
    {
        public Transform? target = null;
        [Optional("may be absent")] public Transform? spare = null;
        public AudioClip?[] clips = [];
        public List<GameObject?> items = new();
        public LocalizedString title = new("UI", "only_en");
        public UnityEvent onDone = new();
        /// <summary>
        /// Private but serialized, and it holds a value, so it must stay out of the findings.
        /// </summary>
        [SerializeField] private Sprite? icon = new("x");
        private readonly Sprite? notSerialized = null;
        public string label = "";

        public void Finish() { }

        public Sprite? Icon => icon ?? notSerialized;
    }

    private sealed class Needy : MonoBehaviour
    {
        public Transform? aim;
        public int used;

        protected internal override void Update()
        {
            // Require returns false while the reference is null and logs the warning itself, so
            // used counts only the frames in which aim was set.
            if (Require(aim, nameof(aim))) used++;
        }
    }

    [Fact]
    public void AMissingReferenceIsLoggedOnceWithItsObjectAndFieldAndWorksOnceSet()
    {
        var root = new GameObject("Player");
        var needy = new GameObject("Sync");
        needy.transform.SetParent(root.transform);
        var n = needy.AddComponent<Needy>();
        // Update meets the null field on several frames, yet a single warning is expected, so the
        // log is not flooded by a guard that fails each frame.
        for (int i = 0; i < 5; i++) rt.Tick(1f / 60);
        var warnings = rt.Log.Entries.Where(e => e.Type == LogType.Warning && e.Message.Contains("[Wiring]")).ToList();
        Assert.Single(warnings);
        Assert.Equal("[Wiring] 'Player/Sync': Needy.aim is not set; what needs it is skipped", warnings[0].Message);
        Assert.Equal(0, n.used);

        n.aim = root.transform;
        // One tick after the reference is set the counter is 1, which shows the guard looks at the
        // field afresh and does not remember its earlier failure.
        rt.Tick(1f / 60);
        Assert.Equal(1, n.used);
    }

    /// <summary>
    /// Unless a test passes its own rule, the pretend font draws every character below U+2000,
    /// which covers Latin and Cyrillic. Each finding becomes "scene | object path | member |
    /// problem", with "Test" as the scene.
    /// </summary>
    private List<string> Check(Func<int, bool>? canDraw = null)
        => SceneCheck.Inspect(rt, "Test", canDraw ?? (c => c < 0x2000)).Select(f => f.ToString()).ToList();

    [Fact]
    public void EmptyReferencesHolesBindingsAndKeysAreReportedAndOptionalFieldsAreNot()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform);
        // The child is switched off, so the findings below also show that inactive objects are
        // inspected.
        child.SetActive(false);
        var w = child.AddComponent<Wired>();
        w.items.Add(root);
        w.items.Add(null);
        // Two bindings on the same target: Finish exists on Wired and must stay silent, Vanished
        // does not and must be reported by name.
        w.onDone.AddPersistentListener(w, "Finish");
        w.onDone.AddPersistentListener(w, "Vanished");
        rt.Tick(1f / 60);

        var found = Check();
        Assert.Contains("Test | Root/Child | Wired.target | is not set", found);
        Assert.Contains("Test | Root/Child | Wired.clips | is empty", found);
        // The entry number is a zero-based index followed by the list's length, so the second of
        // two entries reads "1 of 2".
        Assert.Contains("Test | Root/Child | Wired.items | entry 1 of 2 is not set", found);
        Assert.Contains("Test | Root/Child | Wired.title | key 'only_en' is missing from the ru table UI", found);
        Assert.Contains("Test | Root/Child | Wired.onDone | binding 'Vanished' names no method of Wired", found);
        Assert.DoesNotContain(found, f => f.Contains("spare") || f.Contains("icon") || f.Contains("notSerialized") || f.Contains("label") || f.Contains("'Finish'"));
    }

    [Fact]
    public void AnActiveControlWithoutAListenerIsReportedAndOneThatIsOffOrWiredIsNot()
    {
        var canvas = Ui.Canvas();
        var bare = Ui.Button(canvas.transform, "", null, "Bare");
        Ui.Button(canvas.transform, "", () => { }, "Wired");
        // A control that cannot be used needs no listener, so this button must not be counted.
        Ui.Button(canvas.transform, "", null, "Locked").interactable = false;
        Ui.Toggle(canvas.transform, "");
        rt.Tick(1f / 60);

        var found = Check().Where(f => f.Contains("no listener")).ToList();
        // The two are the bare button and the toggle, which was created without a callback as
        // well.
        Assert.Equal(2, found.Count);
        Assert.Contains("Test | Canvas/Bare | Button.onClick | active control with no listener", found);
        Assert.Contains(found, f => f.Contains("Toggle.onValueChanged"));
        _ = bare;
    }

    [Fact]
    public void TextsAreCheckedInEveryLocaleForGlyphsAndForComingFromATable()
    {
        var canvas = Ui.Canvas();
        var play = Ui.Label(canvas.transform, "", null, TextAnchor.MiddleLeft, "Play");
        var l = play.gameObject.AddComponent<LocalizeStringEvent>();
        // The component is off while its callback and its string are set, and comes on with both
        // in place.
        l.enabled = false;
        l.OnUpdateString = s => play.text = s;
        l.StringReference = new LocalizedString("UI", "play");
        l.enabled = true;
        // This text is typed in directly but fits the table entry "Score: {0}", so it passes as
        // coming from a table. "Loading..." fits none, and "12 / 40" contains no words to
        // translate.
        Ui.Label(canvas.transform, "Score: 12", null, TextAnchor.MiddleLeft, "Score");
        Ui.Label(canvas.transform, "Loading...", null, TextAnchor.MiddleLeft, "Hard");
        Ui.Label(canvas.transform, "12 / 40", null, TextAnchor.MiddleLeft, "Number");
        // A name typed by a player belongs to no table; made with PlainLabel, it is not reported.
        Ui.PlainLabel(canvas.transform, "Вася").gameObject.name = "Nick";
        Ui.Label(canvas.transform, "\u2714", null, TextAnchor.MiddleLeft, "Check");
        rt.Tick(1f / 60);

        // The Russian text of the bound label has a letter this "font" cannot draw.
        var found = Check(c => c < 0x2000 && c != 'И');
        Assert.Contains("Test | Canvas/Hard | Text.text | 'Loading...' is not from a string table", found);
        Assert.Contains("Test | Canvas/Check | Text.text | [en] '\u2714' (U+2714) is not in the loaded font", found);
        Assert.Contains("Test | Canvas/Play | Text.text | [ru] 'И' (U+0418) is not in the loaded font", found);
        // The exact count proves that the score, the number and the nickname gave no finding of
        // their own.
        Assert.Equal(3, found.Count(f => f.Contains("Text.text")));
        // The check reports on Russian texts too, yet it must leave the selected locale as it was.
        Assert.Equal("en", rt.Localization.SelectedLocale!.Identifier.Code);
    }
}
