using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The first visit's name entry: writes the arcade's default keys and opens a first chest for free.</summary>
public class AddNickname : MonoBehaviour
{
    public InputField? inputName;
    public Button? button;
    public GameObject? mainMenu;
    public GameObject? addNickname;
    public Chest? firstChest;
    public AllScript? allScript;
    public BrawlersListSO? brawlersListSO;

    private static readonly string[] ZeroKeys =
    [
        "DeathCount", "ZelvoMan", "NicknameColorButtonID", "IdAvatar", "IdBG", "QuantityViewAds", "LVL", "LvlFizzelPass",
        "SelectedAvatar", "ChooseMiniGame", "Birthday", "MiniGame1BestScore", "MiniGame1Score", "MiniGame2BestScore",
        "MiniGame2Score", "MiniGame3BestScore", "MiniGame3Score", "ZelvoBirdBestScore", "ZelvoBirdScore",
        "FizzelPongBestScore", "FizzelPongScore", "infoMiniGame1", "infoMiniGame2", "infoMiniGame3", "infoMiniGame4",
        "infoMiniGame5",
    ];

    protected override void Start()
    {
        bool named = PlayerPrefs.HasKey(AllScript.NicknameKey);
        AllScript.Show(mainMenu, named);
        AllScript.Show(addNickname, !named);
        CheakFill();
    }

    public void CheakFill()
    {
        if (button != null && inputName != null) button!.interactable = inputName!.text != "";
    }

    public void SetName()
    {
        if (inputName == null || inputName!.text == "") return;
        PlayerPrefs.SetString(AllScript.NicknameKey, inputName!.text);
        PlayerPrefs.SetString("Music", "true");
        foreach (var key in ZeroKeys) PlayerPrefs.SetInt(key, 0);
        PlayerPrefs.SetInt("ChoiceBrawler", 9);
        PlayerPrefs.SetFloat("NicknameColorR", 255);
        PlayerPrefs.SetFloat("NicknameColorG", 255);
        PlayerPrefs.SetFloat("NicknameColorB", 255);
        if (allScript != null)
        {
            foreach (var t in allScript!.selectorNicknameColorArray) t.text = inputName!.text;
            allScript!.StartHub();
        }
        var catalogue = brawlersListSO ?? (allScript != null ? allScript!.brawlersListSO : null);
        if (firstChest != null && catalogue != null && catalogue.brawlerChest.Count > 0)
            firstChest!.OpenFirstChest(0, catalogue.brawlerChest[0]);
        AllScript.Show(mainMenu, true);
        AllScript.Show(addNickname, false);
    }
}

/// <summary>The arcade's loading screen: an attention notice, then the loading picture, then the hub.</summary>
public class LoadingScreen : MonoBehaviour
{
    public string loadLevel = AllScript.HubScene;
    public Image? bg;
    public Color[] bgUI = [];
    public Text? recommendationsText;
    public string[] recommendations = [];
    public GameObject? attentionCanvas;
    public GameObject? loadingCanvas;
    public AudioSource? audioSources;

    protected override void Start()
    {
        Application.targetFrameRate = -1;
        if (bg != null && bgUI.Length > 0) bg!.color = bgUI[GameRandom.Range(0, bgUI.Length)];
        if (recommendationsText != null && recommendations.Length > 0)
            recommendationsText!.text = ArcadeText.Get(recommendations[GameRandom.Range(0, recommendations.Length)]);
        StartCoroutine(Sequence());
    }

    private System.Collections.IEnumerator Sequence()
    {
        yield return new WaitForSeconds(2f);
        AllScript.Show(attentionCanvas, false);
        AllScript.Show(loadingCanvas, true);
        if (audioSources != null) audioSources!.Play();
        yield return new WaitForSeconds(0.5f);
        SceneManager.LoadScene(loadLevel);
    }
}

/// <summary>The not-enough-funds notice closes itself.</summary>
public class NotEnoughFunds : MonoBehaviour
{
    public GameObject? panel;

    public void OffInfoMenu() => AllScript.Show(panel, false);
}
