using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game;

/// <summary>The global message box: one per process, above everything, shown from any scene.</summary>
public class InfoDialog : MonoBehaviour
{
    public static InfoDialog? Instance { get; private set; }

    public Canvas? canvas;
    public CanvasGroup? canvasGroup;
    public Text? titleText;
    public Text? messageText;
    public Button? okButton;
    public LocalizeStringEvent? titleLocalizer;
    public LocalizeStringEvent? messageLocalizer;
    public bool showOnStart;
    public string debugTitle = "Тест";
    public string debugMessage = "Тестовое сообщение без локализации.";

    private Action? _onClose;
    private string? _currentTitleTable, _currentTitleKey, _currentMessageTable, _currentMessageKey;
    private LocalizedString? _currentTitleRef, _currentMessageRef;
    private bool _isRawMode;

    public bool IsShown => canvasGroup != null && canvasGroup!.alpha > 0f;

    /// <summary>Whether the message box is up: it is modal, so play waits under it.</summary>
    public static bool Showing => Instance is { IsShown: true };

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        if (canvas != null) canvas!.sortingOrder = 32000;
        if (okButton != null) okButton!.onClick.AddListener(Close);
        HideInstant();
    }

    protected override void Start()
    {
        if (showOnStart) ShowRaw(debugTitle, debugMessage, null);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    internal static void ResetStatics() => Instance = null;

    private static InfoDialog? Live()
    {
        if (Instance != null) return Instance;
        Debug.LogError("[InfoDialog] Префаб не размещён на сцене.");
        return null;
    }

    public static void Show(string table, string titleKey, string messageKey, Action? onClose)
    {
        if (Live() is not { } d) return;
        if (d._isRawMode || d._currentTitleTable != table || d._currentTitleKey != titleKey)
            Bind(d.titleLocalizer, new LocalizedString(table, titleKey));
        d._currentTitleTable = table;
        d._currentTitleKey = titleKey;
        d._currentTitleRef = null;
        if (d._isRawMode || d._currentMessageTable != table || d._currentMessageKey != messageKey)
            Bind(d.messageLocalizer, new LocalizedString(table, messageKey));
        d._currentMessageTable = table;
        d._currentMessageKey = messageKey;
        d._currentMessageRef = null;
        d._onClose = onClose;
        d._isRawMode = false;
        d.ShowInternal();
    }

    public static void Show(LocalizedString title, LocalizedString message, Action? onClose)
    {
        if (Live() is not { } d) return;
        if (d._isRawMode || !ReferenceEquals(d._currentTitleRef, title)) Bind(d.titleLocalizer, title);
        d._currentTitleRef = title;
        d._currentTitleTable = d._currentTitleKey = null;
        if (d._isRawMode || !ReferenceEquals(d._currentMessageRef, message)) Bind(d.messageLocalizer, message);
        d._currentMessageRef = message;
        d._currentMessageTable = d._currentMessageKey = null;
        d._onClose = onClose;
        d._isRawMode = false;
        d.ShowInternal();
    }

    public static void ShowRaw(string title, string message, Action? onClose)
    {
        if (Live() is not { } d) return;
        if (d.titleLocalizer != null) d.titleLocalizer!.enabled = false;
        if (d.messageLocalizer != null) d.messageLocalizer!.enabled = false;
        if (d.titleText != null && d.titleText!.text != title) d.titleText.text = title;
        if (d.messageText != null && d.messageText!.text != message) d.messageText.text = message;
        d._currentTitleTable = d._currentTitleKey = d._currentMessageTable = d._currentMessageKey = null;
        d._currentTitleRef = d._currentMessageRef = null;
        d._isRawMode = true;
        d._onClose = onClose;
        d.ShowInternal();
    }

    /// <summary>How many times a localizer was bound, for tests of the re-bind rule.</summary>
    public int BindCount { get; private set; }

    private static void Bind(LocalizeStringEvent? localizer, LocalizedString reference)
    {
        if (localizer == null) return;
        if (Instance is { } d) d.BindCount++;
        bool was = localizer!.enabled;
        localizer.enabled = false;
        localizer.StringReference = reference;
        localizer.enabled = was;
    }

    private void ShowInternal()
    {
        if (!_isRawMode)
        {
            if (titleLocalizer != null && !titleLocalizer!.enabled) titleLocalizer.enabled = true;
            if (messageLocalizer != null && !messageLocalizer!.enabled) messageLocalizer.enabled = true;
        }
        if (canvasGroup == null) return;
        canvasGroup!.alpha = 1f;
        canvasGroup.interactable = true;
        canvasGroup.blocksRaycasts = true;
    }

    public void HideInstant()
    {
        if (canvasGroup == null) return;
        canvasGroup!.alpha = 0f;
        canvasGroup.interactable = false;
        canvasGroup.blocksRaycasts = false;
    }

    public void Close()
    {
        HideInstant();
        var action = _onClose;
        _onClose = null;
        action?.Invoke();
    }

    /// <summary>The dialog's objects, built with the shared widgets.</summary>
    public static InfoDialog Build()
    {
        var canvas = Ui.Canvas("InfoDialog", 32000);
        var go = canvas.gameObject;
        go.SetActive(false);
        var group = go.AddComponent<CanvasGroup>();
        var dim = Ui.Panel(go.transform, new Color(0, 0, 0, 0.5f), "Dim");
        dim.raycastTarget = true;
        // Fully opaque: the dialog comes over pause menus and results, whose buttons must not show through.
        var c = UiTheme.PanelColor;
        var box = Ui.Panel(go.transform, new Color(c.r, c.g, c.b), "Box").rectTransform;
        box.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 340));
        Ui.VerticalGroup(box, padding: 24);
        var title = Ui.Label(box, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "Title");
        var message = Ui.Label(box, "", UiTheme.FontSize, TextAnchor.MiddleCenter, "Message");
        message.gameObject.AddComponent<LayoutElement>().flexibleHeight = 1;
        var ok = Ui.Button(box, "OK", null, "OK");
        Localize(ok.GetComponentInChildren<Text>(true)!, "ok");
        var d = go.AddComponent<InfoDialog>();
        d.canvas = canvas;
        d.canvasGroup = group;
        d.titleText = title;
        d.messageText = message;
        d.okButton = ok;
        d.titleLocalizer = Localizer(title);
        d.messageLocalizer = Localizer(message);
        go.SetActive(true);
        return d;
    }

    private static LocalizeStringEvent Localizer(Text text)
    {
        var l = text.gameObject.AddComponent<LocalizeStringEvent>();
        l.OnUpdateString = s => text.text = s;
        return l;
    }

    /// <summary>Binds a text to an entry of the interface table.</summary>
    public static LocalizeStringEvent Localize(Text text, string key)
    {
        var l = text.gameObject.GetComponent<LocalizeStringEvent>() ?? text.gameObject.AddComponent<LocalizeStringEvent>();
        l.enabled = false;
        l.OnUpdateString = s => text.text = s;
        l.StringReference = new LocalizedString(GameLocalization.Table, key);
        l.enabled = true;
        return l;
    }
}

/// <summary>One confirmation prompt: its message, the buttons it wants and what each does.</summary>
public class MessageClass
{
    public string name = "";
    public int countButton;
    public LocalizedString? messageTextLocal;
    public List<LocalizedString>? buttonTextLocals = new();
    public List<Action>? clickActions = new();
}

/// <summary>The menu's confirmation dialog, reused for every prompt.</summary>
public class Message : MonoBehaviour
{
    public LocalizeStringEvent? messageTextEvent;
    public Button?[]? buttons;
    public LocalizeStringEvent?[]? buttonTextEvents;
    public AudioSource? audioSource;
    public AudioClip?[] audioClip = [];

    protected override void OnEnable() => SoundEffect(0);

    public void SoundEffect(int id)
    {
        if (audioSource == null || id < 0 || id >= audioClip.Length) return;
        audioSource!.clip = audioClip[id];
        audioSource.Play();
    }

    public void Msg_Initial(MessageClass? msg, List<Action>? clickSound)
    {
        if (msg is null) { Debug.LogError("MessageClass is NULL"); return; }
        if (messageTextEvent == null) { Debug.LogError("messageTextEvent is NULL"); return; }
        if (buttons is null || buttonTextEvents is null) { Debug.LogError("Buttons or ButtonTextEvents array is NULL"); return; }
        if (msg.buttonTextLocals is null || msg.clickActions is null) { Debug.LogError("MessageClass lists are NULL"); return; }

        Rebind(messageTextEvent!, msg.messageTextLocal ?? new LocalizedString());
        foreach (var b in buttons)
        {
            if (b == null) continue;
            b!.onClick.RemoveAllListeners();
            b.onClick.AddListener(Msg_Close);
            b.gameObject.SetActive(false);
        }
        int n = new[] { msg.countButton, buttons.Length, buttonTextEvents.Length, msg.buttonTextLocals.Count, clickSound?.Count ?? 0 }.Min();
        for (int i = 0; i < n; i++)
        {
            var b = buttons[i];
            if (b == null) continue;
            if (i < msg.clickActions.Count) b!.onClick.AddListener(msg.clickActions[i]);
            b!.onClick.AddListener(clickSound![i]);
            if (buttonTextEvents[i] != null) Rebind(buttonTextEvents[i]!, msg.buttonTextLocals[i]);
            b.gameObject.SetActive(true);
        }
        gameObject.SetActive(true);
    }

    public void Msg_Close() => gameObject.SetActive(false);

    private static void Rebind(LocalizeStringEvent l, LocalizedString s)
    {
        bool was = l.enabled;
        l.enabled = false;
        l.StringReference = s;
        l.enabled = was;
    }
}
