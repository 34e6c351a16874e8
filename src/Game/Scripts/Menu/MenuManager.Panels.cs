/*
 * Switches the menu's panels on and off and keeps the camera framing, banner, sounds and tracking
 * events in step with them. The open and close methods go through small null-tolerant helpers, so
 * a panel that is not assigned is skipped. StartGame picks the first screen from keys in
 * PlayerPrefs and, for a new player, leads through language, settings and nickname or straight
 * into the guide match. Labels and currency changes read dataManager, and a paid rename is held in
 * editNamePending until SetNickname confirms or CancelEditName drops it. MenuLinks supplies the
 * list that OpenURL checks addresses against, MenuText builds prompts, and SkyBackground draws the
 * sky behind the preview.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The menu's panels, first-launch routing, nickname, labels, sounds, links and offline scene starts.</summary>
public partial class MenuManager
{
    /// <summary>
    /// A null object is ignored, so callers can pass optional panels and buttons without a check of
    /// their own.
    /// </summary>
    private static void SetActive(GameObject? o, bool value)
    {
        if (o != null) o!.SetActive(value);
    }

    /// <summary>
    /// The products panel asks for position 1; closing a panel goes back to 0.
    /// </summary>
    private void Framing(int pos)
    {
        if (characterPositioner != null) characterPositioner!.CameraMove(pos);
    }

    /// <summary>
    /// Null hides the banner. Otherwise the position is swapped before the banner is shown, so it
    /// appears in its new place.
    /// </summary>
    private static void Banner(BannerConfig? config)
    {
        if (AdManager.Instance == null) return;
        if (config is { } c)
        {
            AdManager.Instance!.SwapBannerPosition(c);
            AdManager.Instance.ShowBanner();
        }
        else AdManager.Instance!.HideBanner();
    }

    /// <summary>
    /// Callers pass the negation of their own panel's state: opening packs with true calls this
    /// with false, and closing it brings the main menu and preview back together.
    /// </summary>
    private void MainAndCharacter(bool value)
    {
        SetActive(mainMenu_Panel, value);
        SetActive(character_Panel, value);
    }

    /// <summary>The worn outfit back on the preview, skin colour included.</summary>
    public void RestoreOutfit()
    {
        if (characterCustom == null) return;
        characterCustom!.InitialPlayerSkin();
        characterCustom.InitialColorSkin();
        // Runs after the two initial calls, so a stored colour is the last one put on the mesh.
        ApplyStoredSkinColour(characterCustom);
    }

    /// <summary>The stored skin colour ("ColorSkinType" and that list's item) on the model; a stored index outside its list is 0.</summary>
    public static void ApplyStoredSkinColour(CharacterCustom custom)
    {
        if (custom.characterMeshSO is not { } so || custom.meshController == null || so.typeSkinColorList.Count == 0) return;
        // Two keys are read in turn: this one picks the list, then the list's own typeMeshName is
        // the key of the item index. With 3 lists, a stored 5 falls back to list 0, and the index
        // is then read under list 0's key, not under that of the missing list.
        int list = PlayerPrefs.GetInt(CharacterCustom.ColorSkinTypeKey, 0);
        if (list < 0 || list >= so.typeSkinColorList.Count) list = 0;
        var items = so.typeSkinColorList[list];
        if (items.meshList.Count == 0) return;
        int index = PlayerPrefs.GetInt(items.typeMeshName, 0);
        if (index < 0 || index >= items.meshList.Count) index = 0;
        custom.meshController!.SetColorSkin(items.meshList[index].materialAsset);
    }

    public void TrackingOpenPanels(string value) => Send("OpenPanel_MainMenu_" + value);

    /// <summary>
    /// True opens the shop and false the inventory; both use the same panel, and
    /// CloseProducts_Panel closes either. The character panel is left as it is here, unlike in the
    /// panels that call MainAndCharacter.
    /// </summary>
    public void OpenProducts_Panel(bool value)
    {
        TrackingOpenPanels(value ? "shop" : "inventory");
        // The products background is element 1, so an array with fewer than two pictures simply
        // has no background to switch.
        if (backgrounds_Image.Length > 1) SetActive(backgrounds_Image[1], true);
        if (productController != null)
        {
            productController!.SwapTypeCond(value);
            productController.HideCustomColorPanel();
        }
        Framing(1);
        SetActive(products_Panel, true);
        SetActive(mainMenu_Panel, false);
        Banner(BannerConfig.inventoryMenu);
        SoundEffect(0);
    }

    public void CloseProducts_Panel()
    {
        if (backgrounds_Image.Length > 1) SetActive(backgrounds_Image[1], false);
        SetActive(products_Panel, false);
        SetActive(mainMenu_Panel, true);
        // Puts the worn outfit back, so nothing merely tried on in the products panel stays on the
        // preview.
        RestoreOutfit();
        Framing(0);
        if (productController != null) productController!.ResetAnimationes();
        Banner(null);
        SoundEffect(1);
        // Only a request: CloseMenuAd drops it when the last one was too recent.
        CloseMenuAd();
    }

    /// <summary>
    /// False is the way back to the main menu, also after the two OutOf methods below have opened
    /// the currency panel.
    /// </summary>
    public void OpenCurrency_Panel(bool value)
    {
        if (adPanel != null) adPanel!.Initial_CurrencyAd();
        MainAndCharacter(!value);
        SetActive(Currency_Panel, value);
        if (value)
        {
            TrackingOpenPanels("currency");
            SoundEffect(0);
        }
        else
        {
            Framing(0);
            SoundEffect(1);
            CloseMenuAd();
        }
    }

    /// <summary>
    /// Goes from products to currency without passing the main menu, which OpenProducts_Panel has
    /// already hidden. It therefore repeats the cleanup of CloseProducts_Panel (background, outfit,
    /// animations, banner) but leaves out the framing and the ad, which come when
    /// OpenCurrency_Panel(false) closes the currency panel.
    /// </summary>
    public void OpenCurrencyOutOfProducts_Panel()
    {
        if (adPanel != null) adPanel!.Initial_CurrencyAd();
        TrackingOpenPanels("currencyOutOfShop");
        if (backgrounds_Image.Length > 1) SetActive(backgrounds_Image[1], false);
        SetActive(products_Panel, false);
        SetActive(character_Panel, false);
        SetActive(Currency_Panel, true);
        RestoreOutfit();
        if (productController != null) productController!.ResetAnimationes();
        Banner(null);
    }

    /// <summary>
    /// Lays the currency panel over whatever is open; no other panel is hidden.
    /// </summary>
    public void OpenCurrencyOutOfEvent_Panel()
    {
        if (adPanel != null) adPanel!.Initial_CurrencyAd();
        TrackingOpenPanels("currencyOutOfEvent");
        SetActive(Currency_Panel, true);
    }

    public void OpenVorboxes_Panel(bool value)
    {
        // Refreshed before the panel is switched, so the boxes are up to date when it appears.
        if (box != null) box!.RenewalBoxInfo();
        MainAndCharacter(!value);
        SetActive(vorboxes_Panel, value);
        if (value)
        {
            TrackingOpenPanels("boxes");
            Banner(BannerConfig.boxesMenu);
            SoundEffect(0);
        }
        else
        {
            Banner(null);
            Framing(0);
            SoundEffect(1);
            CloseMenuAd();
        }
    }

    public void OpenPacks_Panel(bool value)
    {
        MainAndCharacter(!value);
        SetActive(packs_Panel, value);
        if (value)
        {
            if (adPanel != null) adPanel!.Initial_PacksAd();
            TrackingOpenPanels("packs");
            SoundEffect(0);
        }
        else
        {
            Framing(0);
            SoundEffect(1);
            CloseMenuAd();
        }
    }

    /// <summary>
    /// Closing plays the sound only: no ad is requested and the camera is not moved.
    /// </summary>
    public void OpenGameMode_Panel(bool value)
    {
        MainAndCharacter(!value);
        SetActive(gameMode_Panel, value);
        if (value)
        {
            TrackingOpenPanels("gameModes");
            SoundEffect(0);
        }
        else SoundEffect(1);
    }

    /// <summary>
    /// The two panels get opposite values, so one replaces the other while the main menu stays
    /// hidden from OpenGameMode_Panel.
    /// </summary>
    public void SwapGameModeAndMapSelect_Panel(bool toMapSelect)
    {
        SetActive(gameMode_Panel, !toMapSelect);
        SetActive(mapSelect_Panel, toMapSelect);
        TrackingOpenPanels(toMapSelect ? "mapSelect" : "gameModes");
        SoundEffect(0);
    }

    public void OpenProfile_Panel(bool value)
    {
        SetActive(profile_Panel, value);
        if (!value) return;
        TrackingOpenPanels("profile");
        SoundEffect(0);
        // The statistics labels are filled on the first opening only. Code that changes the totals
        // later has to call RenewalStats itself for the profile to show them.
        if (!profilePlayerStatsInitial)
        {
            profilePlayerStatsInitial = true;
            RenewalStats();
        }
    }

    public void OpenLeaderboard_Panel(bool value)
    {
        if (leaderboard_Panel == null) return;
        leaderboard_Panel!.SetActive(value);
        if (value)
        {
            TrackingOpenPanels("leaderboard");
            SoundEffect(0);
        }
        else
        {
            Framing(0);
            SoundEffect(1);
            CloseMenuAd();
        }
    }

    /// <summary>
    /// Slides the sidebar between x = 0 (open) and x = 700 (closed) in 0.2 s.
    /// </summary>
    public void ToggleSidebar()
    {
        if (sidebar_RectTransform == null) return;
        sidebar_RectTransform!.gameObject.SetActive(true);
        // A slide still running is stopped first, or two tweens would write the same position. The
        // new one starts from the current anchoredPosition, so a toggle at x = 300 turns round
        // from there without a jump.
        if (currentTween is { } t && t.IsActive) t.Kill();
        Vector2 target;
        if (!sidebar_Bool)
        {
            TrackingOpenPanels("RightSidebar");
            target = Vector2.Zero;
        }
        else target = new Vector2(700, 0);
        var rt = sidebar_RectTransform;
        currentTween = Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, target, 0.2f).SetEase(Ease.OutCubic);
        // Flips at once rather than when the slide ends, so a quick second toggle already aims at
        // the other side.
        sidebar_Bool = !sidebar_Bool;
        SoundEffect(0);
    }

    /// <summary>
    /// The id indexes messageClasses and clickSound_eventActions in parallel, so entries must keep
    /// the same order in both. An id past the end of either list shows nothing.
    /// </summary>
    private void ShowPrompt(int id)
    {
        shownPrompt = id;
        if (message != null && id < messageClasses.Count && id < clickSound_eventActions.Count)
            message!.Msg_Initial(messageClasses[id], clickSound_eventActions[id].ToList());
    }

    public void SoonPanel() => ShowPrompt(0);

    public void ReRender() => ShowPrompt(1);

    public void StartReRender() => MainAndCharacter(false);

    /// <summary>The interstitial on panel close, at most once per 180 s of real time.</summary>
    public void CloseMenuAd()
    {
        // Real time keeps running when the game's time scale is changed. After an ad at 200 s, a
        // close at 379 s returns early and one at 380 s goes through.
        float now = Time.realtimeSinceStartup;
        if (now - lastAdTime < MenuAdInterval) return;
        // The interval restarts before the ad manager is looked up, so a close without a manager
        // also uses up the turn.
        lastAdTime = now;
        if (AdManager.Instance != null) AdManager.Instance!.ShowFastInterstitialAd();
    }

    // ---- first launch and nickname ----

    /// <summary>Where the menu goes once the pictures are loaded.</summary>
    public enum StartRoute
    {
        Menu,
        EnterNickname,
        GuideMatch,
    }

    /// <summary>
    /// A nickname decides for the menu whatever the other flag says. A first start without a
    /// nickname gives EnterNickname, and neither of them gives GuideMatch.
    /// </summary>
    public static StartRoute RouteFor(bool hasFirstStart, bool hasNickname)
        => hasFirstStart || hasNickname ? (hasNickname ? StartRoute.Menu : StartRoute.EnterNickname) : StartRoute.GuideMatch;

    public void StartGame()
    {
        // With a name but no first-start mark, the mark is added here. The route is Menu in either
        // case, because RouteFor looks for the name.
        if (!PlayerPrefs.HasKey(FirstStartKey) && PlayerPrefs.HasKey(NicknameKey))
        {
            PlayerPrefs.SetInt(FirstStartKey, 1);
            PlayerPrefs.Save();
        }
        switch (RouteFor(PlayerPrefs.HasKey(FirstStartKey), PlayerPrefs.HasKey(NicknameKey)))
        {
            case StartRoute.Menu:
                break;
            case StartRoute.EnterNickname:
                Send("FTUE_enterNickname");
                MainAndCharacter(false);
                // No language chosen yet (the guide match asks for one): language and first settings come before the name.
                if (!PlayerPrefs.HasKey(LanguageHelper.LanguagePrefKey) && !PlayerPrefs.HasKey(FirstSettingsKey) && languageSelect_Panel != null)
                    SetActive(languageSelect_Panel, true);
                else SetActive(enterNickname_Panel, true);
                break;
            // This guarded case has to stand before the plain GuideMatch case, which would
            // otherwise take the route first.
            case StartRoute.GuideMatch when !EngineRuntime.Current.Scenes.IsRegistered(GuideScene):
                // A build without the guide match asks for the name at once instead of loading nothing.
                Debug.LogWarning("[MenuManager] the guide scene \"" + GuideScene + "\" is not in this build; asking for a nickname");
                MainAndCharacter(false);
                SetActive(enterNickname_Panel, true);
                break;
            case StartRoute.GuideMatch:
                // FirstStartKey is not written on this path, so StartGame comes here again until
                // that key or a nickname has been stored.
                Send("FTUE_startGameMode");
                FirstRunSettings();
                SetActive(loadGame_Panel, true);
                // The mode name and the offline flag are set before the load is requested, so they
                // are in place when the guide scene starts.
                GameLaunch.ModeName = "teambattle";
                PlayerPrefs.SetInt(OfflineFlagKey, 1);
                SceneManager.LoadScene(GuideScene);
                break;
        }
    }

    private void FirstRunSettings()
    {
        // Runs even without a settings canvas: the first-run values are set by the static call,
        // and the canvas only has to pick them up afterwards.
        SettingsCanvas.FirstSettingsInitial();
        if (settingsCanvas == null) return;
        settingsCanvas!.InitilSettings(this);
        // The panel may have shown the stored values already; it shows the first-run ones from now on.
        settingsCanvas.LoadSettingsUI();
    }

    /// <summary>
    /// First step of the chain from language to settings to nickname. The language is applied
    /// before the settings panel is shown.
    /// </summary>
    public void ConfirmFirstLanguage()
    {
        if (firstLanguageDropdown != null) firstLanguageDropdown!.ApplySelectedLanguage();
        SetActive(languageSelect_Panel, false);
        SetActive(firstSettings_Panel, true);
    }

    public void FirstSettings()
    {
        SetActive(firstSettings_Panel, false);
        // Marks the settings step as done, so StartGame goes directly to the nickname next time
        // instead of offering the language again.
        PlayerPrefs.SetInt(FirstSettingsKey, 1);
        FirstRunSettings();
        // A player who already has a name skips the entry and lands in the main menu.
        if (!PlayerPrefs.HasKey(NicknameKey)) SetActive(enterNickname_Panel, true);
        else MainAndCharacter(true);
    }

    /// <summary>The name as it will be stored: control characters dropped, cut to the limit, ends trimmed.</summary>
    public static string CleanNickname(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Control characters go before the cut, so they don't use up the limit. Trimming comes
        // last because the cut can leave a space at the end: with a limit of 5, "Anna Lee" becomes
        // "Anna " and is stored as "Anna".
        var kept = new string(text.Where(c => !char.IsControl(c)).ToArray());
        if (kept.Length > NicknameLimit) kept = kept[..NicknameLimit];
        return kept.Trim();
    }

    public void CheckInputField(InputField field)
    {
        // Uses the same cleaning as SetNickname, so a name made only of spaces keeps the button
        // disabled instead of being refused after the press.
        if (enterNickname_Button != null) enterNickname_Button!.interactable = CleanNickname(field.text).Length > 0;
    }

    /// <summary>
    /// Checks, then pays, then stores. An empty name or a failed payment returns before anything is
    /// written, and the entry panel stays open for another try.
    /// </summary>
    public void SetNickname(InputField field)
    {
        var name = CleanNickname(field.text);
        if (name.Length == 0)
        {
            Debug.LogWarning("[MenuManager] an empty nickname was refused");
            return;
        }
        if (editNamePending)
        {
            // The same name again costs nothing; a new one is paid now, if the balance still allows it.
            if (name == PlayerPrefs.GetString(NicknameKey, "")) { CancelEditName(); return; }
            if (!PayEditName()) return;
        }
        PlayerPrefs.SetString(NicknameKey, name);
        // Has to follow the SetString above, because the labels are filled from the stored name
        // and not from the local one.
        RenewalNickname();
        MainAndCharacter(true);
        SetActive(enterNickname_Panel, false);
        editNamePending = false;
        SetActive(cancelEditName_Button, false);
    }

    /// <summary>Leaves the paid rename with the old name and the balance untouched.</summary>
    public void CancelEditName()
    {
        editNamePending = false;
        SetActive(cancelEditName_Button, false);
        SetActive(enterNickname_Panel, false);
        MainAndCharacter(true);
        SoundEffect(1);
    }

    /// <summary>
    /// Reads the name back from PlayerPrefs; without a stored one the labels become empty.
    /// </summary>
    public void RenewalNickname()
    {
        var name = PlayerPrefs.GetString(NicknameKey, "");
        foreach (var t in nickname_Text)
            if (t != null) t.SetRuns(new TextRun(name));
    }

    /// <summary>Opens the nickname entry for a paid rename; the price is taken only when a new name is confirmed.</summary>
    public void BuyEditName()
    {
        // Only a check that opening the entry makes sense: nothing is deducted here. PayEditName
        // checks the balance again, since it may have changed while the player was typing.
        if (dataManager == null || dataManager!.rodevudCount < RenamePrice)
        {
            SoundEffect(7);
            return;
        }
        // Tells SetNickname that this entry has to be paid for; without it the name would be
        // stored as a free first one.
        editNamePending = true;
        SoundEffect(0);
        MainAndCharacter(false);
        SetActive(profile_Panel, false);
        SetActive(enterNickname_Panel, true);
        SetActive(cancelEditName_Button, true);
    }

    /// <summary>
    /// Returns false with the balance untouched when there is no data or too little currency, and
    /// SetNickname then keeps the old name.
    /// </summary>
    private bool PayEditName()
    {
        if (dataManager == null || dataManager!.rodevudCount < RenamePrice)
        {
            SoundEffect(7);
            return false;
        }
        // The check above guarantees a balance of at least RenamePrice, so the result is zero or
        // more. It is saved before the label, sound, tracking and spent event follow.
        dataManager.rodevudCount = Saturating.Sub(dataManager.rodevudCount, RenamePrice);
        dataManager.SaveGame();
        RenewalRodevud();
        SoundEffect(6);
        PlayerCurrencyWaste("menuProfile", "editName", RenamePrice);
        GameEvents.RaiseHardCurrencySpent(RenamePrice);
        return true;
    }

    // ---- scene starts ----

    public void StartScene(string nameScene)
    {
        // A scene missing from MapToMode is tracked as "Unknown" but is still loaded.
        Send("offline_start_" + (MapToMode.TryGetValue(nameScene, out var mode) ? mode : "Unknown"));
        Banner(null);
        PlayerPrefs.SetInt(OfflineFlagKey, 1);
        StartMode();
        SceneManager.LoadScene(nameScene);
    }

    public void StartMode()
    {
        SetActive(loadGame_Panel, true);
        SoundEffect(0);
    }

    // ---- labels ----

    private static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Without a data manager the currency labels show 0, whereas the loot and statistics labels
    /// below keep their old text.
    /// </summary>
    public void RenewalRodevud()
    {
        int n = dataManager != null ? dataManager!.rodevudCount : 0;
        foreach (var t in currencyText)
            if (t != null) t.text = Num(n);
    }

    public void RenewalEventLootCount()
    {
        if (eventLootCount_Text != null && dataManager != null) eventLootCount_Text!.text = Num(dataManager!.eventLootCount);
    }

    public void RenewalStats()
    {
        if (dataManager == null) return;
        if (countWins_Text != null) countWins_Text!.text = Num(dataManager!.count_wins);
        if (countGames_Text != null) countGames_Text!.text = Num(dataManager!.count_games);
        if (countBeaksSpent_Text != null) countBeaksSpent_Text!.text = Num(dataManager!.count_beaksSpent);
    }

    // ---- analytics used by other features ----

    public static void PlayerCurrencyWaste(string location, string purpose, int price)
        => Send("buy_" + location + "_" + purpose + "_" + Num(price));

    public static void TrackingWatchAd(string location, string purpose, string value)
        => Send("ads_" + location + "_" + purpose + "_" + value);

    /// <summary>
    /// Adds nothing to the totals: PlayerLevel recomputes from the saved statistics, so
    /// count_beaksSpent must already include the amount. Spending 100 only redraws the progress
    /// bar. From 250 on the level is recomputed too, and the icon, text and road rewards follow if
    /// it changed.
    /// </summary>
    public void AddSpentBeaks(int value)
    {
        if (playerLevel != null) playerLevel!.AddBeaksSpent(value);
    }

    // ---- sounds and settings ----

    public void SoundEffect(int id)
    {
        // An id without a clip is silently skipped, so callers may use fixed ids with a shorter
        // clip array.
        if (menuAudio_AudioSource == null || id < 0 || id >= menuAudio_AudioClip.Length) return;
        menuAudio_AudioSource!.PlayOneShot(menuAudio_AudioClip[id]);
    }

    public void MessageOkaySound() => SoundEffect(8);

    public void MsgCloseSound() => SoundEffect(1);

    public void MenuSoundMute(bool value)
    {
        // True only turns the music down to 0.035, it doesn't silence it; MenuMusic switches the
        // source itself on and off.
        if (menuMusic_AudioSource != null) menuMusic_AudioSource!.volume = value ? 0.035f : 0.1f;
    }

    public override void MenuMusic(bool value)
    {
        if (Require(menuMusic_AudioSource, nameof(menuMusic_AudioSource))) menuMusic_AudioSource!.enabled = value;
    }

    public override void PostProcessing(bool value)
    {
        if (Require(postProcessLayer, nameof(postProcessLayer))) postProcessLayer!.enabled = value;
    }

    public override void ISoundEffect(int value) => SoundEffect(value);

    public void SelectLanguage(string code) => LanguageHelper.ApplyLanguage(code);

    // ---- look and links ----

    public void CopyText(string text)
    {
        GUIUtility.systemCopyBuffer = text;
        SoundEffect(0);
    }

    /// <summary>Only absolute http(s) addresses that the menu's settings list are handed to the system.</summary>
    public bool IsAllowedAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
           && links.All().Contains(url, StringComparer.Ordinal);

    /// <summary>
    /// The address must match a listed one character for character, so a different case or an extra
    /// trailing slash is refused.
    /// </summary>
    public void OpenURL(string url)
    {
        if (!IsAllowedAddress(url))
        {
            Debug.LogWarning("[MenuManager] refused to open an address that is not in the settings: " + url);
            return;
        }
        Application.OpenURL(url);
    }

    public void OurGames()
    {
        // The iPhone check comes first, so IsRuStore matters only on other platforms. A page left
        // empty in the settings is refused by OpenURL, since an empty string is no absolute
        // address.
        string url = Application.platform == RuntimePlatform.IPhonePlayer ? links.appStoreDeveloperPage
            : IsRuStore ? links.ruStoreDeveloperPage : links.googlePlayDeveloperPage;
        OpenURL(url);
    }

    public void Reset()
    {
        // Clears the nickname and first-start keys along with the rest, so the next StartGame
        // takes the guide match route. The values held by dataManager are not touched here.
        PlayerPrefs.DeleteAll();
        Debug.LogError("Reset!");
    }
}

/// <summary>The menu's string table and its prompts.</summary>
public static class MenuText
{
    public const string Table = "Menu";

    public static LocalizedString Text(string key) => new(Table, key);

    /// <summary>
    /// The message serves both as the prompt's name and as its key in the "Menu" table. The button
    /// texts keep the order of buttonKeys; the count is stored as given, so the caller keeps it
    /// equal to the number of keys.
    /// </summary>
    public static MessageClass Prompt(string message, int buttons, params string[] buttonKeys) => new()
    {
        name = message,
        countButton = buttons,
        messageTextLocal = Text(message),
        buttonTextLocals = buttonKeys.Select(Text).ToList(),
    };
}

/// <summary>Addresses the menu may open, from Data/MenuLinks.json.</summary>
/// <summary>A link task's settings: its key, the page it opens and its reward.</summary>
public sealed class SocialTaskLink
{
    public string taskKey = "";
    public string link = "";
    public int reward;
}

public sealed class MenuLinks
{
    public string appStoreDeveloperPage = "";
    public string ruStoreDeveloperPage = "";
    public string googlePlayDeveloperPage = "";
    public string appStoreAppPage = "";
    public string ruStoreAppPage = "";
    public string googlePlayAppPage = "";
    public string socialChannel = "";
    public SocialTaskLink[] socialTasks = [];
    public string[] other = [];

    /// <summary>
    /// The allow list behind IsAllowedAddress: a new link field must be added here too, or OpenURL
    /// will refuse it. Empty entries are dropped, so links that are not configured never count as
    /// allowed.
    /// </summary>
    public IEnumerable<string> All() => new[]
    {
        appStoreDeveloperPage, ruStoreDeveloperPage, googlePlayDeveloperPage, appStoreAppPage, ruStoreAppPage, googlePlayAppPage, socialChannel,
    }.Concat(socialTasks.Select(t => t.link)).Concat(other).Where(s => s.Length > 0);

    public static MenuLinks LoadDefault()
    {
        try
        {
            return GameAssets.ReadJson<MenuLinks>(GameAssets.PathOf("Data", "MenuLinks.json"));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // An unreadable file leaves an object with empty links, so the menu keeps running but
            // OpenURL refuses all addresses. Exceptions outside the three types in the filter
            // still reach the caller.
            Debug.LogError("[MenuManager] the menu links could not be read: " + e.Message);
            return new MenuLinks();
        }
    }
}

/// <summary>
/// The menu's sky: a smooth gradient from the top colour at the screen's top to the bottom one below the horizon, drawn
/// behind the preview. It lights nothing: the figure is lit by the camera's background colour, the bottom one.
/// </summary>
public class SkyBackground : MonoBehaviour
{
    public Camera? skyCamera;

    /// <summary>How far above the horizon the menu camera's view reaches: the top colour is reached there.</summary>
    public float topElevation = 25f;

    [Optional("made by the first Set")]
    public SkyMaterial? material;

    /// <summary>
    /// Each call builds a new material and makes it the scene's skybox, so changes made to the
    /// previous material are not carried over.
    /// </summary>
    public void Set(Color top, Color bottom)
    {
        // One straight blend from the top elevation down to where the ground colour is reached.
        var horizon = Color.Lerp(top, bottom, topElevation / (topElevation + SkyMaterial.GroundFadeDegrees));
        // The horizon colour lies on the straight line between top and bottom, in proportion to
        // the angles. If the ground fade were 5 degrees, a top elevation of 25 would give 25 / 30,
        // about 0.83 of the way to the bottom colour, so the gradient has no kink at the horizon.
        material = new SkyMaterial("MenuSky", top, horizon, bottom) { topElevation = topElevation, lightsScene = false };
        RenderSettings.skybox = material;
        // Changes together with the sky because the figure takes its light from this colour;
        // without it the figure would keep the lighting of the previous background.
        if (skyCamera != null) skyCamera!.backgroundColor = bottom;
    }
}
