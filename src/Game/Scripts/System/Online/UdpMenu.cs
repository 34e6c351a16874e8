/*
 * Turns the menu's online forms into calls to UdpClientManager.ConnectToServer, and shows the
 * client's progress and errors on the menu's panels and labels. Start links the two both ways:
 * this menu holds the client, and the client gets this menu as its lobby until OnDestroy clears
 * the link. The create form depends on order, since BuildModeDropdown fills onlineModes and
 * UpdateMapDropdown and CreateCustomSession then index that list with the dropdown's value. Text
 * from the id and password fields passes through SafeText before it enables a button or reaches
 * the client. Scene references may be unset, so the methods test them before use.
 */
using System.Text;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>
/// The online part of the menu: quick join per mode, joining a private session by id and password, creating a
/// session, and the loading panel, status label, message console and session error labels the game-server client drives.
/// </summary>
public class UdpMenu : MonoBehaviour, IUdpLobby
{
    /// <summary>Longest session id or password the forms take; the server never sees more.</summary>
    public const int MaxFieldLength = 32;

    public UdpClientManager? udpClientManager;
    public CharacterCustom? characterCustom;
    public PlayerLevel? playerLevel;
    public GameObject? loadOnline_Panel;
    public LocalizeStringEvent? loadOnline_Local;
    /// <summary>
    /// Indexed by LoadOnlineStatus: 0 is the connection request text, 1 the scene loading text.
    /// Reordering the entries changes which message appears.
    /// </summary>
    public LocalizedString[] loadOnline_Ref = [];
    public GameObject? onlineDebug_Panel;
    public Text? onlineDebug_Text;
    public InputField? sessionId_Connect_InputField;
    public InputField? sessionPassword_Connect_InputField;
    public Button? sessionConnect_Button;
    public LocalizeStringEvent? sessionDebug_Connect_Local;
    /// <summary>
    /// Indexed by ConnectCustomSession_Debug: 0 for errorId, 1 for errorPassword, 2 for
    /// sessionIsFull.
    /// </summary>
    public LocalizedString[] sessionDebug_Connect_Ref = [];
    public InputField? sessionId_Create_InputField;
    public InputField? sessionPassword_Create_InputField;
    public Dropdown? sessionMode_Create_Dropdown;
    public Dropdown? sessionMap_Create_Dropdown;
    public Text? selectedMapDropdown_Text;
    public Button? sessionCreate_Button;
    public LocalizeStringEvent? sessionDebug_Create_Local;
    public LocalizedString[] sessionDebug_Create_Ref = [];
    public GameModesConfig? gameModesConfig;
    /// <summary>
    /// Holds the online modes in the order of the mode dropdown's options, so the dropdown's value
    /// is also an index here. BuildModeDropdown rebuilds both together; changing one alone would
    /// create a session in the wrong mode.
    /// </summary>
    public List<GameModeEntry> onlineModes = new();

    public CharacterCustom? GetCharacterCustom => characterCustom;
    public PlayerLevel? PlayerLevel => playerLevel;

    protected override void Start()
    {
        WireClient();
        // Must run before UpdateMapDropdown, which finds no maps while onlineModes is empty.
        BuildModeDropdown();
        if (sessionMode_Create_Dropdown != null) sessionMode_Create_Dropdown!.onValueChanged.AddListener(_ => UpdateMapDropdown());
        UpdateMapDropdown();
        LocalizationSettings.Service.SelectedLocaleChanged += RenameChoices;
        // Sets the buttons' first state, so that an empty id field starts with its button off.
        CheckedConnectField();
        CheckedCreateField();
    }

    /// <summary>The client reaches this lobby for its panels and takes the outfit and level of the join from it.</summary>
    private void WireClient()
    {
        // A client assigned in the scene wins; the search runs only when none is set. If neither
        // gives one, the menu still works but its join methods do nothing.
        if (udpClientManager == null) udpClientManager = FindObjectOfType<UdpClientManager>();
        if (udpClientManager == null) return;
        var c = udpClientManager!;
        c.udpMenu = this;
        if (characterCustom != null) c.characterCustom = characterCustom;
        // Passed as a function, so the level is read when the client asks for it and not frozen at
        // Start. Without a PlayerLevel the answer is 1.
        c.playerLevel = () => playerLevel != null ? playerLevel!.playerLevel : 1;
    }

    /// <summary>The mode and map choices are named in the new language; the chosen entries stay chosen.</summary>
    private void RenameChoices(Locale _)
    {
        // Both choices are read first because the rebuild below clears the options they point
        // into.
        int mode = sessionMode_Create_Dropdown != null ? sessionMode_Create_Dropdown!.value : 0;
        int map = sessionMap_Create_Dropdown != null ? sessionMap_Create_Dropdown!.value : 0;
        BuildModeDropdown();
        // The mode goes back before the map list is rebuilt, since UpdateMapDropdown reads it to
        // pick the scenes. Setting it without notifying keeps the listener from rebuilding that
        // list a second time. The map can only be restored once its options exist.
        if (sessionMode_Create_Dropdown != null) sessionMode_Create_Dropdown!.SetValueWithoutNotify(mode);
        UpdateMapDropdown();
        if (sessionMap_Create_Dropdown != null) sessionMap_Create_Dropdown!.SetValueWithoutNotify(map);
    }

    /// <summary>
    /// Unsubscribing keeps the localization service from calling RenameChoices on a destroyed menu.
    /// The reference check leaves the client alone when another lobby has already taken its place.
    /// </summary>
    protected override void OnDestroy()
    {
        LocalizationSettings.Service.SelectedLocaleChanged -= RenameChoices;
        // The client outlives the menu: it must not call into a lobby that is gone.
        if (udpClientManager != null && ReferenceEquals(udpClientManager!.udpMenu, this))
        {
            udpClientManager.udpMenu = null;
            udpClientManager.playerLevel = null;
        }
    }

    // ---------------- mode and map choice ----------------

    public void BuildModeDropdown()
    {
        onlineModes.Clear();
        if (sessionMode_Create_Dropdown != null) sessionMode_Create_Dropdown!.ClearOptions();
        if (gameModesConfig is null) return;
        var options = new List<Dropdown.OptionData>();
        foreach (var m in gameModesConfig.modes)
        {
            // Skipped entries enter neither list, which keeps the indexes equal. With modes A
            // (online), B (offline) and C (online), dropdown value 1 means C in onlineModes,
            // though C is at 2 in the config.
            if (m is null || !m.online) continue;
            onlineModes.Add(m);
            var name = ModeNames.Mode(m);
            options.Add(new Dropdown.OptionData(name, string.IsNullOrEmpty(m.icon) ? null : new Sprite(m.icon)));
        }
        if (sessionMode_Create_Dropdown != null) sessionMode_Create_Dropdown!.AddOptions(options);
    }

    public void UpdateMapDropdown()
    {
        var maps = sessionMap_Create_Dropdown;
        if (maps != null) maps!.ClearOptions();
        int index = sessionMode_Create_Dropdown != null ? sessionMode_Create_Dropdown!.value : 0;
        if (gameModesConfig is null || onlineModes.Count == 0 || index >= onlineModes.Count) return;
        var scenes = gameModesConfig.GetScenesForMode(onlineModes[index].modeName);
        if (maps != null)
        {
            var options = new List<Dropdown.OptionData>();
            foreach (var scene in scenes)
            {
                var picture = gameModesConfig.GetMapPreview(scene);
                options.Add(new Dropdown.OptionData(ModeNames.Map(gameModesConfig, scene), picture is null ? null : new Sprite(picture)));
            }
            maps.AddOptions(options);
        }
        // A single scene leaves nothing to choose, so the dropdown and its text are hidden;
        // CreateCustomSession then uses scene 0.
        bool show = scenes.Length != 1;
        if (maps != null) maps!.gameObject.SetActive(show);
        if (selectedMapDropdown_Text != null) selectedMapDropdown_Text!.gameObject.SetActive(show);
    }

    // ---------------- joins ----------------

    public void ConnectGlobalSession(string mode)
    {
        // Quick join lets the config pick the scene for the mode, and sends no id or password. A
        // mode the config doesn't know stops here with a warning.
        var scene = gameModesConfig?.GetSceneForMode(mode);
        if (scene is null)
        {
            Debug.LogWarning("ConnectGlobalSession: mode '" + mode + "' not found in GameModesConfig");
            return;
        }
        if (udpClientManager != null) udpClientManager!.ConnectToServer(mode, scene, false, false, "", "");
    }

    public void CheckedConnectField()
    {
        if (sessionConnect_Button != null) sessionConnect_Button!.interactable = FieldText(sessionId_Connect_InputField).Length > 0;
    }

    public void ConnectCustomSession()
    {
        var id = FieldText(sessionId_Connect_InputField);
        // The button is off while the id is empty; a bound call without one has nothing to join.
        if (id.Length == 0 || udpClientManager == null) return;
        // Mode and scene stay empty: this join is identified by id and password alone.
        udpClientManager!.ConnectToServer("", "", false, false, id, FieldText(sessionPassword_Connect_InputField));
    }

    public void CheckedCreateField()
    {
        if (sessionCreate_Button != null) sessionCreate_Button!.interactable = FieldText(sessionId_Create_InputField).Length > 0;
    }

    public void CreateCustomSession()
    {
        if (onlineModes.Count == 0 || gameModesConfig is null) return;
        int modeIndex = sessionMode_Create_Dropdown != null ? sessionMode_Create_Dropdown!.value : 0;
        if (modeIndex < 0 || modeIndex >= onlineModes.Count) return;
        var mode = onlineModes[modeIndex].modeName;
        var scenes = gameModesConfig.GetScenesForMode(mode);
        if (scenes.Length == 0)
        {
            Debug.LogWarning("CreateCustomSession: mode '" + mode + "' not found in GameModesConfig");
            return;
        }
        int mapIndex = sessionMap_Create_Dropdown != null ? sessionMap_Create_Dropdown!.value : 0;
        // The clamp keeps a map value beyond the list usable: value 5 with 3 scenes gives index 2.
        // It relies on the empty check above, because Math.Clamp throws when the maximum is -1.
        var scene = scenes[Math.Clamp(mapIndex, 0, scenes.Length - 1)];
        var id = FieldText(sessionId_Create_InputField);
        if (id.Length == 0 || udpClientManager == null) return;
        var password = FieldText(sessionPassword_Create_InputField);
        // Privacy follows from the cleaned password, so one made only of control characters
        // creates a public session.
        bool isPrivate = password.Length > 0;
        udpClientManager!.ConnectToServer(mode, scene, true, isPrivate, id, isPrivate ? password : "");
    }

    public void StopOnline()
    {
        if (udpClientManager != null) udpClientManager!.StopConnectToServer();
        LoadOnlinePanel(false);
    }

    /// <summary>A field's text in the form the server gets: no control characters, at most <see cref="MaxFieldLength"/>.</summary>
    internal static string SafeText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // The limit counts UTF-16 units kept, not characters typed; skipped control characters use
        // none of it. After 31 letters, an emoji's first half fills place 32 and ends the loop,
        // then the surrogate check removes it, leaving 31.
        var sb = new StringBuilder(Math.Min(text.Length, MaxFieldLength));
        foreach (var ch in text)
        {
            if (char.IsControl(ch)) continue;
            sb.Append(ch);
            if (sb.Length == MaxFieldLength) break;
        }
        // A cut must not leave half of a surrogate pair.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    private static string FieldText(InputField? field) => field != null ? SafeText(field!.text) : "";

    // ---------------- what the client drives ----------------

    public void LoadOnlineStatus(string localKey)
    {
        // An unknown key leaves the current text in place.
        switch (localKey)
        {
            case "Connectionrequest": Select(loadOnline_Local, loadOnline_Ref, 0); break;
            case "Loadingscene": Select(loadOnline_Local, loadOnline_Ref, 1); break;
        }
    }

    public void OnlineDebugConsole(string value)
    {
        // Each message replaces the one before it; nothing is appended.
        if (onlineDebug_Panel != null) onlineDebug_Panel!.SetActive(true);
        if (onlineDebug_Text != null) onlineDebug_Text!.text = value;
    }

    public void LoadOnlinePanel(bool value)
    {
        if (loadOnline_Panel != null) loadOnline_Panel!.SetActive(value);
    }

    void IUdpLobby.ShowLoadingPanel(bool show) => LoadOnlinePanel(show);

    public void ConnectCustomSession_Debug(string localKey)
    {
        // The label is shown for any key, so an unknown one brings it up with the text it last
        // had.
        if (sessionDebug_Connect_Local != null) sessionDebug_Connect_Local!.gameObject.SetActive(true);
        switch (localKey)
        {
            case "errorId": Select(sessionDebug_Connect_Local, sessionDebug_Connect_Ref, 0); break;
            case "errorPassword": Select(sessionDebug_Connect_Local, sessionDebug_Connect_Ref, 1); break;
            case "sessionIsFull": Select(sessionDebug_Connect_Local, sessionDebug_Connect_Ref, 2); break;
        }
    }

    public void CreateCustomSession_Debug(string localKey)
    {
        if (sessionDebug_Create_Local != null) sessionDebug_Create_Local!.gameObject.SetActive(true);
        if (localKey == "idBusy") Select(sessionDebug_Create_Local, sessionDebug_Create_Ref, 0);
    }

    /// <summary>Points a localized label at one of its texts; the label shows it at once and follows the language.</summary>
    private static void Select(LocalizeStringEvent? label, LocalizedString[] texts, int index)
    {
        // An index past the end keeps the old text, so a scene with fewer texts assigned doesn't
        // throw.
        if (label == null || index >= texts.Length) return;
        var l = label!;
        // Re-enabling moves the label's subscription to the new text (and pushes it when the label is on screen).
        l.enabled = false;
        l.StringReference = texts[index];
        l.enabled = true;
    }
}
