using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game.Scenes;

/// <summary>
/// Pictures the menu picks by rule rather than by hand: the wheel's coin piles by amount, the leaderboard's medals and
/// category icons, a product's preview and a link task's picture.
/// </summary>
public static class MenuPictures
{
    public const int CoinPileSizes = 6;

    /// <summary>Medals for places 1 to 3; later places show their number.</summary>
    public static Sprite?[] PlaceIcons() => [.. Enumerable.Range(1, 3).Select(p => (Sprite?)new Sprite("Leaderboard/place_" + p))];

    /// <summary>By leaderboard category: kills, wins, event currency.</summary>
    public static Sprite?[] CategoryIcons() => [new Sprite("info/info_kill"), new Sprite("Leaderboard/wins"), new Sprite(IconKeys.EventCurrency)];

    /// <summary>The wheel's coin piles: one per currency slot, up to the last one; a product slot's picture comes from its product.</summary>
    public static Sprite?[] CoinPiles(int[] amounts, WheelSlotType[] types) =>
        CoinPiles([.. amounts.Take(types.Length).Select((a, i) => types[i] == WheelSlotType.Currency ? a : (int?)null)]);

    /// <summary>
    /// One coin pile per coin amount (null: a stage or slot that pays something else), up to the last amount: the bigger
    /// the amount among the list's amounts, the more coins.
    /// </summary>
    public static Sprite?[] CoinPiles(IReadOnlyList<int?> amounts)
    {
        var currency = Enumerable.Range(0, amounts.Count).Where(i => amounts[i].HasValue).ToList();
        if (currency.Count == 0) return [];
        var ranked = currency.Select(i => amounts[i]!.Value).Distinct().Order().ToList();
        var piles = new Sprite?[currency[^1] + 1];
        foreach (int i in currency)
        {
            // Spread the ranks over the pile sizes, so few amounts still run from one coin to a full pile.
            int rank = ranked.IndexOf(amounts[i]!.Value);
            int size = ranked.Count == 1 ? 1 : 1 + (int)MathF.Round(rank * (CoinPileSizes - 1) / (float)(ranked.Count - 1), MidpointRounding.AwayFromZero);
            piles[i] = new Sprite("Wheel/coins_" + size);
        }
        return piles;
    }

    /// <summary>
    /// The product's preview picture from whichever preview folder holds it, else its catalogue icon (dances have no
    /// preview); none, with a warning, when neither exists.
    /// </summary>
    public static Sprite? Product(string key, string owner)
    {
        foreach (var path in Enum.GetNames<RenderFolder>().Select(f => RenderCacheManager.ResourcePath(f, key)).Append("icons/" + key))
            if (File.Exists(GameAssets.PathOf(path + ".png"))) return new Sprite(path);
        Debug.LogWarning("[" + owner + "] no preview picture for the product " + key);
        return null;
    }

    /// <summary>A link task's picture by its key; a task without one shows no picture.</summary>
    public static Sprite? Task(string taskKey)
    {
        var path = "Tasks/" + taskKey;
        if (File.Exists(GameAssets.PathOf(path + ".png"))) return new Sprite(path);
        Debug.LogWarning("[TaskManager] no picture for the task " + taskKey);
        return null;
    }
}
