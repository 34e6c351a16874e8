using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Mode and map names as the player reads them: from the menu's table ("mode." / "map." + name), the table's name otherwise.</summary>
public static class ModeNames
{
    public static string ModeKey(string modeName) => "mode." + modeName;

    public static string MapKey(string sceneName) => "map." + sceneName;

    public static string Mode(GameModeEntry mode)
        => LocalizedLabel.Menu(ModeKey(mode.modeName), string.IsNullOrEmpty(mode.displayModeName) ? mode.modeName : mode.displayModeName);

    public static string Map(GameModesConfig config, string scene) => LocalizedLabel.Menu(MapKey(scene), config.GetMapName(scene) ?? scene);

    /// <summary>A mode button's label: the name, "(online)" for the online launch, the "coming soon" line; it follows the language.</summary>
    public static void ShowMode(Text label, GameModeEntry mode, bool online, bool soon)
        => LocalizedLabel.Show(label, MenuText.Text(ModeKey(mode.modeName)), name =>
            name + (online ? " " + LocalizedLabel.Menu("mode_online", "(online)") : "") + (soon ? "\n" + LocalizedLabel.Menu("mode_soon", "coming soon") : ""));
}
