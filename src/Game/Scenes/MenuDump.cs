using System.Text.Json.Nodes;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Scenes;

/// <summary>The menu's state for the App's --dump: what its labels show, which screens are open, and the profile.</summary>
public static class MenuDump
{
    public const string Section = "menu";

    public static void Register(MenuManager menu, PlayerLevel level)
    {
        EngineRuntime.Current.Dumps.Register(Section, () =>
        {
            if (menu == null) return null;
            var data = MenuManager.dataManager;
            return new JsonObject
            {
                ["currencyLabels"] = Texts(menu.currencyText),
                ["nicknameLabels"] = Texts(menu.nickname_Text),
                ["level"] = level != null ? level.playerLevel : null,
                ["levelLabel"] = level != null ? Shown(level.levelText) : null,
                ["nicknameEntryOpen"] = Open(menu.enterNickname_Panel),
                ["mainMenuOpen"] = Open(menu.mainMenu_Panel),
                ["profile"] = data == null ? null : new JsonObject
                {
                    ["softCurrency"] = data!.rodevudCount,
                    ["games"] = data.count_games,
                    ["wins"] = data.count_wins,
                },
            };
        });
    }

    /// <summary>The texts of the labels on screen; a hidden label counts as no text.</summary>
    private static JsonArray Texts(Text?[] labels) => new(labels.Select(t => (JsonNode?)Shown(t)).ToArray());

    private static string? Shown(Text? t) => t != null && t!.gameObject.activeInHierarchy ? t.text : null;

    private static bool Open(GameObject? panel) => panel != null && panel!.activeInHierarchy;
}
