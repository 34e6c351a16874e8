using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The hub's pass progress and its backdrop.</summary>
public partial class AllScript
{
    internal const string BackgroundKey = "IdBG";
    internal const int ChestsPerPassCard = 10;

    public GameObject? brawlPass;
    public GameObject? fizzelPass_Panel;
    public GameObject? backGround;
    public GameObject? selectedBackground_Panel;
    public Text? fizzelPass_Text;
    public Slider? fizzelPass_Slider;
    public Image? background_Image;
    public AudioSource? myFx;

    public void RenewalFizzelPassMenuSlider()
    {
        int chests = dataManager != null ? dataManager!.countOpenChests : 0;
        int n = Math.Min(chests / ChestsPerPassCard, DataManagerFizzelZelvo.PassCards);
        if (fizzelPass_Text != null) fizzelPass_Text!.text = n.ToString(CultureInfo.InvariantCulture) + "/" + DataManagerFizzelZelvo.PassCards.ToString(CultureInfo.InvariantCulture);
        if (fizzelPass_Slider != null) fizzelPass_Slider!.value = n;
    }

    public void OpenFizzelPass()
    {
        Show(mainMenu, false);
        Show(brawlPass, true);
    }

    public void ClosedFizzelPass()
    {
        Show(mainMenu, true);
        Show(brawlPass, false);
    }

    public void ChangeBG(int id)
    {
        PlayerPrefs.SetInt(BackgroundKey, id);
        if (background_Image != null && backgroundSO != null && id >= 0 && id < backgroundSO!.backgroundsList.Count)
            background_Image!.sprite = backgroundSO.backgroundsList[id].sprite;
        ClosedBackGround();
    }

    /// <summary>Shows the stored backdrop; a stored id the catalogue no longer has falls back to the first.</summary>
    public void RenewalBG()
    {
        if (backgroundSO == null || backgroundSO!.backgroundsList.Count == 0) return;
        int index = PlayerPrefs.GetInt(BackgroundKey);
        if (index < 0 || index >= backgroundSO.backgroundsList.Count)
        {
            PlayerPrefs.SetInt(BackgroundKey, 0);
            index = 0;
        }
        if (background_Image != null) background_Image!.sprite = backgroundSO.backgroundsList[index].sprite;
    }

    public void OpenBackGround()
    {
        Show(mainMenu, false);
        Show(backGround, true);
    }

    public void ClosedBackGround()
    {
        Show(mainMenu, true);
        Show(backGround, false);
    }

    public void DefaultAudioClick()
    {
        if (myFx != null) myFx!.Play();
    }
}
