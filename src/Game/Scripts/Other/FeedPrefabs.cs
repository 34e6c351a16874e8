using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game;

/// <summary>Builders of the in-match feed panels, the notice, the offer and a boost card, wired the way the interface expects.</summary>
public static class FeedPrefabs
{
    public const string Table = "Feeds";

    private static LocalizedString L(string key) => new(Table, key);

    /// <summary>Seconds a kill-feed line stays fully shown, then fades out over <see cref="LineFadeSeconds"/> and hides.</summary>
    public const float KillLineSeconds = 5f;
    public const float ToastSeconds = 2.5f;
    public const float LineFadeSeconds = 0.8f;

    private static RectTransform Column(Transform parent, string name, Vector2 size)
    {
        var rt = Ui.Node(parent, name, size);
        Ui.VerticalGroup(rt, 2, 0, TextAnchor.UpperLeft);
        return rt;
    }

    private static Text Line(Transform parent, string name)
    {
        var t = Ui.PlainLabel(parent, "", 16);
        t.gameObject.name = name;
        t.supportRichText = false;
        t.lineBacking = UiTheme.LineBackingColor;
        return t;
    }

    public static KillTab KillTab(Transform parent, int cellCount = 4)
    {
        var rt = Column(parent, "KillTab", new Vector2(420, cellCount * 30));
        var tab = rt.gameObject.AddComponent<KillTab>();
        for (int i = 0; i < cellCount; i++)
        {
            var text = Line(rt, "KillTabCell" + i);
            var cell = text.gameObject.AddComponent<KillTabCell>();
            cell.text = text;
            cell.clientMessageColor = Color.FromBytes(0xff, 0xd4, 0x40);
            cell.gameColor = Color.FromBytes(0x9c, 0xe6, 0x6a);
            cell.playerDead_Ref = L("player_dead");
            cell.clientMessage_Ref = L("client_message");
            cell.playerJoinLeft_Ref = [L("player_joined"), L("player_left")];
            cell.game_Ref = [L("game_key_found")];
            cell.animator = UiFade.Attach(text.gameObject, "killTab", KillLineSeconds, LineFadeSeconds);
            text.gameObject.SetActive(false);
            tab.cells.Add(cell);
        }
        return tab;
    }

    public static Chat Chat(Transform parent, ControllerCanvas? canvas, int cellCount = 6)
    {
        var rt = Column(parent, "Chat", new Vector2(480, cellCount * 30 + 60));
        var chat = rt.gameObject.AddComponent<Chat>();
        chat.controllerCanvas = canvas;
        var lines = Column(rt, "Lines", new Vector2(480, cellCount * 30));
        for (int i = 0; i < cellCount; i++)
        {
            var text = Line(lines, "ChatCell" + i);
            var cell = text.gameObject.AddComponent<ChatCell>();
            cell.text = text;
            cell.joinLeftColor = Color.FromBytes(0xa0, 0xa5, 0xb4);
            cell.clientMessageColor = Color.FromBytes(0xff, 0xd4, 0x40);
            cell.gameColor = Color.FromBytes(0x9c, 0xe6, 0x6a);
            cell.clientMessage_Ref = L("client_message");
            cell.playerJoinLeft_Ref = [L("player_joined"), L("player_left")];
            cell.game_Ref = [L("game_key_found")];
            text.gameObject.SetActive(false);
            chat.cells.Add(cell);
        }
        var row = Ui.Node(rt, "SendRow", new Vector2(480, 44));
        Ui.HorizontalGroup(row, 6);
        chat.sendMessage_InputField = Ui.InputField(row, "", null, 120);
        chat.sendMessage_InputField.onEndEdit.AddListener(chat.SendOnReturn);
        var button = Ui.Button(row, "send", chat.SetMessage, "SendButton");
        chat.sendMessage_Button = button;
        // The interface is built inactive, so the label is looked up among inactive children too.
        var label = button.GetComponentInChildren<Text>(true);
        if (label != null)
        {
            var local = label!.gameObject.AddComponent<LocalizeStringEvent>();
            local.OnUpdateString = s => label.text = s;
            local.StringReference = L("send");
            chat.sendMessage_Local = label.gameObject;
        }
        return chat;
    }

    public static GameInfo GameInfo(Transform parent, int cellCount = 3)
    {
        var rt = Column(parent, "GameInfo", new Vector2(300, cellCount * 40));
        var info = rt.gameObject.AddComponent<GameInfo>();
        // Id 4 is used by nothing; it repeats the pickup toast so the table by id has no hole.
        string[] keys = ["info_kill", "info_assist", "info_health", "info_overtime", "info_health", "info_collectible"];
        for (int i = 0; i < cellCount; i++)
        {
            var node = Ui.Node(rt, "GameInfoCell" + i, new Vector2(300, 36));
            Ui.HorizontalGroup(node, 6, 0, TextAnchor.MiddleLeft);
            var cell = node.gameObject.AddComponent<GameInfoCell>();
            cell.icon = UiIcons.InRow(node, null, 32);
            var text = Ui.Label(node, "", 18, TextAnchor.MiddleLeft, "Text");
            var local = text.gameObject.AddComponent<LocalizeStringEvent>();
            local.OnUpdateString = s => text.text = s;
            cell.localization = local;
            cell.iconArr = keys.Select(k => k.Length == 0 ? null : new Sprite("info/" + k)).ToArray();
            cell.localRefs = keys.Select(k => k.Length == 0 ? null : L(k)).ToArray();
            cell.animator = UiFade.Attach(node.gameObject, "gameInfo", ToastSeconds, LineFadeSeconds);
            node.gameObject.SetActive(false);
            info.cells.Add(cell);
        }
        return info;
    }

    public static Notice Notice(Transform parent, LocalizedString?[] refs, Sprite?[] sprites)
    {
        var panel = Ui.Panel(parent, UiTheme.PanelColor, "Notice");
        // The picture keeps its square above the text, and the box fits the two.
        var group = Ui.VerticalGroup(panel.rectTransform, 8, 12);
        group.childForceExpandWidth = false;
        panel.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var notice = panel.gameObject.AddComponent<Notice>();
        // The picture's frame has no backing of its own: a lighter square showed behind the coins on the dark notice.
        notice.noticeBorder_Image = Ui.Image(panel.rectTransform, null, new Vector2(120, 120), Color.clear, "Border");
        var square = notice.noticeBorder_Image.gameObject.AddComponent<LayoutElement>();
        square.preferredWidth = square.preferredHeight = 120;
        notice.notice_Image = Ui.Image(notice.noticeBorder_Image.rectTransform, null, new Vector2(110, 110), Color.white, "Picture");
        var text = Ui.Label(panel.rectTransform, "", 22, TextAnchor.MiddleCenter, "Text");
        text.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        var local = text.gameObject.AddComponent<LocalizeStringEvent>();
        local.OnUpdateString = s => text.text = s;
        notice.notice_Local = local;
        notice.notice_Refs = refs;
        notice.notice_Sprites = sprites;
        panel.gameObject.SetActive(false);
        return notice;
    }

    public static OfferMessage Offer(Transform parent)
    {
        var panel = Ui.Panel(parent, UiTheme.PanelColor, "OfferMessage");
        Ui.VerticalGroup(panel.rectTransform, 8, 12);
        var offer = panel.gameObject.AddComponent<OfferMessage>();
        var text = Ui.Label(panel.rectTransform, "", 22, TextAnchor.MiddleCenter, "Text");
        var local = text.gameObject.AddComponent<LocalizeStringEvent>();
        local.OnUpdateString = s => text.text = s;
        offer.offer_Local = local;
        offer.noMoney_Ref = L("no_money");
        offer.offerPrice_Button = Ui.Button(panel.rectTransform, "", offer.OfferForRodevuds, "PriceButton");
        offer.offerPrice_Text = offer.offerPrice_Button.GetComponentInChildren<Text>(true);
        offer.adOffer_Button = Ui.Button(panel.rectTransform, "", offer.OfferForAd, "AdButton");
        var adLabel = offer.adOffer_Button.GetComponentInChildren<Text>(true);
        if (adLabel != null) adLabel!.text = GameLocalizationText("watch_ad");
        offer.adIcon_Object = Ui.Image(offer.adOffer_Button.transform, "ui/ad_icon", new Vector2(28, 28), Color.white, "AdIcon").gameObject;
        offer.adLoad_Object = Ui.Label(offer.adOffer_Button.transform, "…", 18, TextAnchor.MiddleRight, "AdLoading").gameObject;
        panel.gameObject.SetActive(false);
        return offer;
    }

    private static string GameLocalizationText(string key) => LocalizationSettings.Service.Get(Table, key);

    public static BoostCard BoostCard(Transform parent, string name = "BoostCard")
    {
        var panel = Ui.Panel(parent, UiTheme.PanelLightColor, name);
        panel.rectTransform.sizeDelta = new Vector2(160, 200);
        Ui.VerticalGroup(panel.rectTransform, 4, 8);
        var card = panel.gameObject.AddComponent<BoostCard>();
        card.boost_Image = Ui.Image(panel.rectTransform, null, new Vector2(96, 96), Color.white, "Picture");
        var title = Ui.Label(panel.rectTransform, "", 18, TextAnchor.MiddleCenter, "Title");
        var local = title.gameObject.AddComponent<LocalizeStringEvent>();
        local.OnUpdateString = s => title.text = s;
        card.boost_Local = local;
        card.boost_Button = Ui.Button(panel.rectTransform, "", card.BoostClick, "BuyButton");
        var price = Ui.Node(card.boost_Button.transform, "PricePanel", new Vector2(120, 32));
        card.price_Panel = price.gameObject;
        card.price_Text = Ui.Label(price, "", 18, TextAnchor.MiddleCenter, "Price");
        card.ad_Panel = Ui.Image(card.boost_Button.transform, "ui/ad_icon", new Vector2(28, 28), Color.white, "AdPanel").gameObject;
        card.mark_Panel = Ui.Image(panel.rectTransform, "ui/check", new Vector2(40, 40), UiTheme.AccentColor, "Mark").gameObject;
        card.mark_Panel.SetActive(false);
        return card;
    }
}
