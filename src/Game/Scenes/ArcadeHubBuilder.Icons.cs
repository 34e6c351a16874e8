using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

namespace Vorbix.Game.Scenes;

public static partial class ArcadeHubBuilder
{
    /// <summary>The drawn gem or coin for the hub's two currencies; any other colour is a round token of that colour.</summary>
    private static Image CurrencyIcon(Transform parent, Color color, Vector2 size, string name)
    {
        string? key = color == GemColor ? IconKeys.Gem : color == CoinColor ? IconKeys.Coin : null;
        var icon = Ui.Image(parent, key, size, key is null ? color : Color.white, name);
        if (key is null) Ui.Round(icon, size.X / 2, shadow: true);
        return icon;
    }
}
