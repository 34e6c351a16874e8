using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The hub's options menu: music, the friends, error and information pages, the store links and the notices.</summary>
public partial class AllScript
{
    internal const string MusicKey = "Music";
    internal const string OptionsCloseParameter = "AdidiasMenuClose";

    public Toggle? music;
    public AudioSource? musicFx;
    public GameObject? optionalMenu;
    public Animator? optionalMenu_Animator;
    public GameObject? friends;
    public GameObject? errorMenu;
    public GameObject? informationMenu;
    public GameObject? completeNotice;
    public GameObject? shopNoticeSkins;

    public string fullVersionUrl_iPhone = "https://apps.apple.example/app/vorbix-arcade";
    public string fullVersionUrl = "https://play.google.example/store/apps/details?id=vorbix.arcade";
    public string otherGamesUrl_iPhone = "https://apps.apple.example/developer/vorbix-games";
    public string otherGamesUrl = "https://play.google.example/store/apps/dev?id=vorbix-games";

    public void MusicOff()
    {
        if (music == null) return;
        bool on = music!.isOn;
        if (musicFx != null)
        {
            if (on) musicFx!.Play();
            else musicFx!.Stop();
        }
        PlayerPrefs.SetString(MusicKey, on ? "True" : "False");
    }

    /// <summary>Opens the options menu, or starts its closing animation (whose end hides it).</summary>
    public void OptionalPanel()
    {
        if (onOffAdidas)
        {
            if (optionalMenu_Animator != null) optionalMenu_Animator!.SetBool(OptionsCloseParameter, true);
            onOffAdidas = false;
            return;
        }
        Show(optionalMenu, true);
        if (optionalMenu_Animator != null) optionalMenu_Animator!.SetBool(OptionsCloseParameter, false);
        onOffAdidas = true;
    }

    public void OpenFriendMenu() => Swap(friends, true);

    public void ClosedFriendMenu() => Swap(friends, false);

    public void OpenErrorMenu() => Swap(errorMenu, true);

    public void CloseErrorMenu() => Swap(errorMenu, false);

    public void OpenInformation() => Swap(informationMenu, true);

    public void CloseInformation() => Swap(informationMenu, false);

    private void Swap(GameObject? page, bool open)
    {
        Show(mainMenu, !open);
        Show(page, open);
    }

    public void CompleteNotice() => Show(completeNotice, true);

    public void ShopNoticeSkins() => Show(shopNoticeSkins, true);

    private static bool OnIPhone => Application.platform == RuntimePlatform.IPhonePlayer;

    public void FullFizzelZelvo() => OpenURL(OnIPhone ? fullVersionUrl_iPhone : fullVersionUrl);

    public void OtherGames() => OpenURL(OnIPhone ? otherGamesUrl_iPhone : otherGamesUrl);

    public void OpenURL(string url) => Application.OpenURL(url);
}
