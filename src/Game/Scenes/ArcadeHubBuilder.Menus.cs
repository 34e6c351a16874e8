/*
 * Builds the options part of the arcade hub: the button that opens the menu, the menu itself,
 * three text pages, the notices and a nickname row. Controls are wired to methods of the AllScript
 * hub, and the built objects are stored in its fields so that it can reach them later. Page and
 * Toast are the shared makers behind the pages and notices. The menu and notices are left inactive
 * here.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

/// <summary>The hub's slide-out options menu, its pages and the short notices.</summary>
public static partial class ArcadeHubBuilder
{
    internal const string SupportUrl = "https://vorbix.example/support";
    internal const float ToastSeconds = 1.6f;

    private static void BuildOptions(Transform root, RectTransform main, RectTransform bar, AllScript hub, AudioSource music)
    {
        hub.musicFx = music;
        var open = Ui.Button(bar, ArcadeText.Get("options"), null, "OptionsButton");
        // Relies on Ui.Button having put a LayoutElement on the button; without one this line
        // throws.
        open.GetComponent<LayoutElement>()!.preferredWidth = 170;
        // The menu slides for a moment: the button rests until then, so a double tap cannot stack open and close.
        var rest = open.gameObject.AddComponent<PressureLimitation>();
        rest.button = open;
        open.gameObject.AddComponent<Animator>().runtimeAnimatorController = HubAnimatorData.Press;
        // The button was created with a null action because a click needs two listeners, one to
        // start the rest and one for the hub's menu.
        open.onClick.AddListener(rest.Press);
        open.onClick.AddListener(hub.OptionalPanel);

        // Hangs from the top right corner of main, 16 in from the right and 84 down, while the
        // pages below are built under root.
        var menu = Ui.Node(main, "OptionalMenu").Anchor(new Vector2(1, 1), new Vector2(-16, -84), new Vector2(340, 500));
        Ui.Surface(menu.gameObject, UiTheme.PanelColor);
        Ui.VerticalGroup(menu, 10, 16);
        menu.gameObject.AddComponent<AdidasMenuOnOff>();
        var animator = menu.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = HubAnimatorData.Options;
        hub.optionalMenu = menu.gameObject;
        hub.optionalMenu_Animator = animator;

        hub.music = Ui.Toggle(menu, ArcadeText.Get("music"), true);
        hub.music.name = "MusicToggle";
        // Added after the toggle was created with its starting value of true, so that starting
        // value does not call MusicOff. The handler ignores the new value passed to it.
        hub.music.onValueChanged.AddListener(_ => hub.MusicOff());
        Ui.Button(menu, ArcadeText.Get("friends"), hub.OpenFriendMenu, "FriendsButton");
        Ui.Button(menu, ArcadeText.Get("report_error"), hub.OpenErrorMenu, "ErrorButton");
        Ui.Button(menu, ArcadeText.Get("information"), hub.OpenInformation, "InformationButton");
        Ui.Button(menu, ArcadeText.Get("full_version"), hub.FullFizzelZelvo, "FullVersionButton");
        Ui.Button(menu, ArcadeText.Get("other_games"), hub.OtherGames, "OtherGamesButton");
        // Deactivated last, once its children and animator are in place and the hub holds
        // references to both.
        menu.gameObject.SetActive(false);

        hub.friends = Page(root, "FriendsMenu", "friends", "friends_text", hub.ClosedFriendMenu, out _);
        hub.errorMenu = Page(root, "ErrorMenu", "report_error", "error_text", hub.CloseErrorMenu, out var errorBox);
        // Page hands out its box only for this extra button; the other two pages discard it.
        var write = Ui.Button(errorBox, ArcadeText.Get("write_us"), () => hub.OpenURL(SupportUrl), "WriteUsButton");
        // The button is created after the page's own text and back button, so it would otherwise
        // come last. Index 2 makes it the third child of the box.
        write.transform.SetSiblingIndex(2);
        hub.informationMenu = Page(root, "InformationMenu", "information", "information_text", hub.CloseInformation, out _);
    }

    /// <summary>A page of the options menu: its title, its text and the way back to the hub.</summary>
    private static GameObject Page(Transform root, string name, string title, string text, Action close, out RectTransform box)
    {
        // Title and text are ArcadeText keys, while name is used as it stands and prefixes the
        // child objects: "FriendsMenu" gives "FriendsMenuText" and "FriendsMenuClose".
        var panel = Window(root, name, ArcadeText.Get(title), new Vector2(640, 400), out box);
        var body = Ui.Label(box, ArcadeText.Get(text), UiTheme.FontSize, TextAnchor.MiddleCenter, name + "Text");
        body.gameObject.AddComponent<LayoutElement>().preferredHeight = 180;
        Ui.Button(box, ArcadeText.Get("back"), close, name + "Close");
        return panel.gameObject;
    }

    /// <summary>A short message over the hub that goes away by itself.</summary>
    private static GameObject Toast(Transform root, string name, string message)
    {
        var box = Ui.Node(root, name).Anchor(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(520, 56));
        var image = box.gameObject.AddComponent<Image>();
        image.color = Color.FromBytes(40, 120, 70, 235);
        // Neither the box nor its text takes raycasts, so a notice lying over the hub does not
        // block presses on what is beneath it.
        image.raycastTarget = false;
        var text = Ui.Label(box, message, UiTheme.FontSize, TextAnchor.MiddleCenter, name + "Text");
        text.rectTransform.Stretch();
        text.raycastTarget = false;
        box.gameObject.AddComponent<AnimScript>();
        // The display time goes into the animator controller, so changing ToastSeconds changes the
        // notices built through here.
        box.gameObject.AddComponent<Animator>().runtimeAnimatorController = HubAnimatorData.Toast(ToastSeconds);
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    private static void BuildNotices(Transform root, AllScript hub)
    {
        // Both notices come back inactive and occupy the same spot at the bottom centre; the hub's
        // fields are the references for showing them.
        hub.completeNotice = Toast(root, "CompleteNotice", ArcadeText.Get("purchase_complete"));
        hub.shopNoticeSkins = Toast(root, "ShopNoticeSkins", ArcadeText.Get("background_bought"));
    }

    /// <summary>The main game's nickname on the arcade profile, under the arcade's own.</summary>
    private static void BuildMainNickname(Transform box)
    {
        var row = Ui.Node(box, "MainNicknameRow", new Vector2(480, UiTheme.RowHeight));
        Ui.HorizontalGroup(row, 8, 0);
        // Repeats the row's own height as a preferred height, so a layout group that sizes its
        // children by preference keeps the row at RowHeight.
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = UiTheme.RowHeight;
        Ui.Label(row, ArcadeText.Get("main_nickname"));
        var nick = Ui.PlainLabel(row, "", null, TextAnchor.MiddleRight, "MainNickname");
        // The label starts empty and is handed to ProfileNickname as its text target, so no name
        // is read while the row is being built here.
        nick.gameObject.AddComponent<ProfileNickname>().text = nick;
    }
}
