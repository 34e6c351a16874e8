using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game;

/// <summary>The arcade hub: wallet, nickname, selected brawler, shop, exchange, mini-game choice and the way out.</summary>
public partial class AllScript : MonoBehaviour
{
    internal const string NicknameKey = "Nickname_zelvo";
    internal const string AvatarKey = "SelectedAvatar";
    internal const string MiniGameKey = "ChooseMiniGame";
    internal const string ColorButtonKey = "NicknameColorButtonID";
    internal const string HubScene = "Zelvo_MainMenu";
    internal const string MainMenuScene = "MainMenu";

    internal const int ExchangePrice = 100;
    internal const int ExchangeGems = 150;
    internal const int GemPackPrice = 200;
    internal const int GemPackGems = 30;
    internal const int NicknameChangePrice = 150;

    public static DataManagerFizzelZelvo? dataManager;

    public string[] miniGame = ["FizzelJump", "FizzelRun", "FizzelMan", "ZelvoBird", "FizzelPong"];
    public Sprite[] miniGames_Sprite = [];
    public string[] miniGames_String = [];
    public Image? miniGame_Image;
    public Text? miniGame_Text;

    public Text[] gems_Text = [];
    public Text[] coins_Text = [];
    public Text[] nicknames_Text = [];
    public Text? countRodevuds_Text;
    public Sprite?[] avatars = [];
    public Image[] avatars_Image = [];
    public Text[] selectorNicknameColorArray = [];
    public Image[] selectorNicknameColorButtonArray = [];
    public Color orangeButtonTex = UiTheme.AccentColor;
    public Color standartButtonTex = UiTheme.ButtonColor;
    public InputField? changeName_InputField;
    public Button? changeName_Button;
    public GameObject?[] changeNickname_Panels = new GameObject?[3];

    public AdPanel? adPanel;
    public GameObject? shopNotice;
    public GameObject? comingSoonNotice;
    public Text? comingSoon_Text;
    public bool onOffAdidas;

    public GameObject? mainMenu;
    public GameObject? mainMenu_Panel;
    public GameObject? shop_Panel;
    public GameObject? profile_Panel;
    public GameObject? selectedColor_Panel;
    public GameObject? selectorIcon;
    public GameObject? gameModes_Panel;

    public BrawlersListSO? brawlersListSO;
    public BackgroundSO? backgroundSO;
    public ProfileInitial? profileInitial;

    protected override void Awake()
    {
        var own = GetComponent<DataManagerFizzelZelvo>();
        if (own != null) dataManager = own;
        if (dataManager != null) dataManager!.allScript = this;
        Application.targetFrameRate = 120;
    }

    protected override void Start() => StartHub();

    /// <summary>Loads (or creates) the arcade profile and refreshes every view. Run again after the first name entry.</summary>
    public void StartHub()
    {
        onOffAdidas = false;
        if (dataManager == null) return;
        var data = dataManager!;
        if (PlayerPrefs.HasKey(DataManagerFizzelZelvo.CreatedKey)) data.LoadGame();
        else if (File.Exists(data.path))
        {
            // The preferences were lost but the arcade file was not: keep the player's progress.
            Debug.LogWarning("[Arcade] \"FizzelZelvoData\" is missing but the save file exists; loading it");
            PlayerPrefs.SetInt(DataManagerFizzelZelvo.CreatedKey, 1);
            data.LoadGame();
        }
        else data.CreateDataFile();
        CheckData();

        RenewalSelectedAvatar();
        RenewalBG();
        RenewalGems();
        RenewalCoins();
        RenewalName();
        RenewalNameColor();
        InitialChestPanels();
        RenewalBrawler();
        RenewalRodevudsCount();
        RenewalFizzelPassMenuSlider();
        RenewalMiniGames();

        if (adPanel != null) adPanel!.awardFunc = GetGems;

        if (PlayerPrefs.GetString(NicknameKey) != "")
        {
            RenewalSelectColorNickname();
            foreach (var t in selectorNicknameColorArray) t.text = PlayerPrefs.GetString(NicknameKey);
        }
    }

    /// <summary>Enters catalogue brawlers and backgrounds the file does not know yet; saves only when it added one.</summary>
    public void CheckData()
    {
        var data = dataManager;
        if (data == null) return;
        bool added = false;
        if (brawlersListSO != null)
            foreach (var brawler in brawlersListSO!.AllBrawlers())
                if (data!.brawlers.TryAdd(brawler.nameID, false))
                {
                    Debug.Log("New Brawler | " + brawler.nameID);
                    added = true;
                }
        int backgroundCount = backgroundSO != null ? backgroundSO!.backgroundsList.Count : 0;
        for (int i = 0; i < backgroundCount; i++)
            if (data!.backgrounds.TryAdd(i, false))
            {
                Debug.Log("New BG | " + i);
                added = true;
            }
        if (added) data!.SaveGame();
    }

    public static void CoinsSummarize(int value)
    {
        if (dataManager == null) return;
        dataManager!.coins = Saturating.Add(dataManager!.coins, value);
        dataManager!.countCoinsEarned = Saturating.Add(dataManager!.countCoinsEarned, value);
        dataManager!.SaveGame();
    }

    public static void GemsSummarize(int value)
    {
        if (dataManager == null) return;
        dataManager!.gems = Saturating.Add(dataManager!.gems, value);
        dataManager!.countGemsEarned = Saturating.Add(dataManager!.countGemsEarned, value);
        dataManager!.SaveGame();
    }

    // ---------------- views ----------------

    public void RenewalGems()
    {
        int v = dataManager != null ? dataManager!.gems : 0;
        foreach (var t in gems_Text) t.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RenewalCoins()
    {
        int v = dataManager != null ? dataManager!.coins : 0;
        foreach (var t in coins_Text) t.text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RenewalName()
    {
        foreach (var t in nicknames_Text) t.text = PlayerPrefs.GetString(NicknameKey);
    }

    public void RenewalNameColor()
    {
        // The first name entry stores 255 per channel: read as white, not as an out-of-range colour. A name that never
        // went through that entry has no colour yet and reads white too, not black on the dark bar.
        var c = new Color(Channel("NicknameColorR"), Channel("NicknameColorG"), Channel("NicknameColorB"), 1);
        foreach (var t in nicknames_Text) t.color = c;
    }

    private static float Channel(string key) => PlayerPrefs.HasKey(key) ? Math.Clamp(PlayerPrefs.GetFloat(key), 0f, 1f) : 1f;

    public void RenewalSelectColorNickname()
    {
        int selected = PlayerPrefs.GetInt(ColorButtonKey);
        for (int i = 0; i < selectorNicknameColorButtonArray.Length; i++)
            selectorNicknameColorButtonArray[i].color = i == selected ? orangeButtonTex : standartButtonTex;
    }

    public void RenewalSelectedAvatar()
    {
        if (avatars.Length == 0) return;
        int index = PlayerPrefs.GetInt(AvatarKey);
        if (index < 0 || index >= avatars.Length)
        {
            PlayerPrefs.SetInt(AvatarKey, 0);
            index = 0;
        }
        foreach (var image in avatars_Image)
        {
            image.sprite = avatars[index];
            image.color = Color.white;
        }
    }

    public void RenewalRodevudsCount()
    {
        // The main profile may not exist in this process (the hub started directly): leave the text as it is.
        if (countRodevuds_Text == null || MenuManager.dataManager == null) return;
        try
        {
            countRodevuds_Text!.text = MenuManager.GetRodevuds().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[Arcade] the soft-currency balance could not be shown: " + e.Message);
        }
    }

    public void RenewalMiniGames()
    {
        if (miniGames_Sprite.Length == 0) return;
        int index = PlayerPrefs.GetInt(MiniGameKey);
        if (index < 0 || index >= miniGames_Sprite.Length || index >= miniGames_String.Length)
        {
            PlayerPrefs.SetInt(MiniGameKey, 0);
            index = 0;
        }
        if (miniGame_Image != null) miniGame_Image!.sprite = miniGames_Sprite[index];
        if (miniGame_Text != null) miniGame_Text!.text = miniGames_String[index];
    }

    // ---------------- wallet and shop ----------------

    public void Exchange()
    {
        if (dataManager == null || MenuManager.dataManager == null || MenuManager.GetRodevuds() < ExchangePrice)
        {
            ShopNotice();
            return;
        }
        MenuManager.EditRodevudCount(ExchangePrice, false);
        dataManager!.gems = Saturating.Add(dataManager!.gems, ExchangeGems);
        dataManager!.countGemsEarned = Saturating.Add(dataManager!.countGemsEarned, ExchangeGems);
        dataManager!.SaveGame();
        RenewalGems();
        RenewalRodevudsCount();
        CompleteNotice();
    }

    public void BuyGems()
    {
        if (dataManager == null || dataManager!.coins < GemPackPrice)
        {
            ShopNotice();
            return;
        }
        dataManager!.coins = Saturating.Sub(dataManager!.coins, GemPackPrice);
        dataManager!.gems = Saturating.Add(dataManager!.gems, GemPackGems);
        dataManager!.countGemsEarned = Saturating.Add(dataManager!.countGemsEarned, GemPackGems);
        dataManager!.SaveGame();
        RenewalCoins();
        RenewalGems();
        CompleteNotice();
    }

    /// <summary>The rewarded-ad panel's award: the gems of that button.</summary>
    public void GetGems(int id)
    {
        if (dataManager == null) return;
        int value = adPanel != null ? adPanel!.GetValueCount(id) : 0;
        dataManager!.countAdsViewed = Saturating.Add(dataManager!.countAdsViewed, adPanel != null ? adPanel!.GetAdCount(id) : 0);
        dataManager!.gems = Saturating.Add(dataManager!.gems, value);
        dataManager!.countGemsEarned = Saturating.Add(dataManager!.countGemsEarned, value);
        dataManager!.SaveGame();
        RenewalGems();
    }

    public void Shop(bool open)
    {
        Show(mainMenu_Panel, !open);
        Show(shop_Panel, open);
        if (open && adPanel != null) adPanel!.Initial_CurrencyAd();
    }

    // ---------------- nickname, colour, avatar ----------------

    public void CheakedFillNewName()
    {
        if (changeName_Button != null && changeName_InputField != null)
            changeName_Button!.interactable = changeName_InputField!.text != "";
    }

    public void MenuChangeNickname()
    {
        if (dataManager == null || dataManager!.coins < NicknameChangePrice)
        {
            Show(changeNickname_Panels[0], false);
            Show(changeNickname_Panels[1], false);
            Show(changeNickname_Panels[2], true);
            return;
        }
        dataManager!.coins = Saturating.Sub(dataManager!.coins, NicknameChangePrice);
        dataManager!.SaveGame();
        RenewalCoins();
        Show(changeNickname_Panels[0], false);
        Show(changeNickname_Panels[1], true);
        CheakedFillNewName();
    }

    public void ChangeNickname()
    {
        if (changeName_InputField == null || changeName_InputField!.text == "") return;
        PlayerPrefs.SetString(NicknameKey, changeName_InputField!.text);
        RenewalName();
        foreach (var t in selectorNicknameColorArray) t.text = PlayerPrefs.GetString(NicknameKey);
        Show(changeNickname_Panels[0], false);
        Show(changeNickname_Panels[1], false);
    }

    public void NicknameChangeColor(int id)
    {
        if (id < 0 || id >= selectorNicknameColorArray.Length) return;
        var c = selectorNicknameColorArray[id].color;
        PlayerPrefs.SetInt(ColorButtonKey, id);
        RenewalSelectColorNickname();
        PlayerPrefs.SetFloat("NicknameColorR", c.r);
        PlayerPrefs.SetFloat("NicknameColorG", c.g);
        PlayerPrefs.SetFloat("NicknameColorB", c.b);
        RenewalNameColor();
    }

    public void SelectedAvatar(int id)
    {
        PlayerPrefs.SetInt(AvatarKey, id);
        RenewalSelectedAvatar();
    }

    // ---------------- navigation ----------------

    public void ProfileMenu(bool v)
    {
        Show(mainMenu_Panel, !v);
        Show(profile_Panel, v);
        if (v && profileInitial != null) profileInitial!.Fill();
    }

    public void SelectColor(bool v)
    {
        Show(profile_Panel, !v);
        Show(selectedColor_Panel, v);
    }

    public void SelectAvatar(bool v)
    {
        Show(profile_Panel, !v);
        Show(selectorIcon, v);
    }

    public void GameModes(bool v)
    {
        Show(mainMenu_Panel, !v);
        Show(gameModes_Panel, v);
        var ads = AdManager.Instance;
        if (ads == null) return;
        if (v) ads!.SwapBannerPosition(BannerConfig.gameplay);
        else ads!.HideBanner();
    }

    public void ChooseMiniGamesFunc(int id)
    {
        PlayerPrefs.SetInt(MiniGameKey, id);
        RenewalMiniGames();
        GameModes(false);
    }

    /// <summary>The scene Play loads now; a stored choice outside the list falls back to the first mini-game.</summary>
    public string MiniGameToPlay()
    {
        int index = PlayerPrefs.GetInt(MiniGameKey);
        if (index >= 0 && index < miniGame.Length) return miniGame[index];
        PlayerPrefs.SetInt(MiniGameKey, 0);
        return miniGame[0];
    }

    public void Play()
    {
        if (AdManager.Instance != null) AdManager.Instance!.HideBanner();
        string scene = MiniGameToPlay();
        if (!EngineRuntime.Current.Scenes.IsRegistered(scene))
        {
            Debug.LogWarning("[Arcade] mini-game scene not built yet: " + scene);
            if (comingSoon_Text != null) comingSoon_Text!.text = ArcadeText.Get("coming_soon");
            Show(comingSoonNotice, true);
            return;
        }
        SceneManager.LoadScene(scene);
    }

    public void BackToMainMenu()
    {
        Show(mainMenu_Panel, true);
        Show(shop_Panel, false);
        Show(profile_Panel, false);
        Show(selectedColor_Panel, false);
        Show(selectorIcon, false);
        Show(gameModes_Panel, false);
        Show(brawlerList_Panel, false);
        Show(brawlerDescription_Panel, false);
        Show(selectedBackground_Panel, false);
        Show(fizzelPass_Panel, false);
    }

    public void ShopNotice() => Show(shopNotice, true);

    /// <summary>Leaves the arcade for the main menu.</summary>
    public void GranvelMenu()
    {
        try
        {
            string scene = SceneManager.GetActiveScene().name;
            string mode = MenuManager.MapToMode.TryGetValue(scene, out var m) ? m : "Unknown";
            if (AnalyticsManager.Instance != null) AnalyticsManager.Instance!.SendEvent("offline_end", "mode", mode);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[Arcade] offline_end was not sent: " + e.Message);
        }
        SceneManager.LoadScene(MainMenuScene);
    }

    internal static void Show(GameObject? go, bool v)
    {
        if (go != null) go!.SetActive(v);
    }

    internal static void ResetStatics() => dataManager = null;
}

/// <summary>The arcade's string table.</summary>
public static class ArcadeText
{
    public const string Table = "Arcade";

    public static string Get(string key) => LocalizationSettings.Service.Get(Table, key);
}
