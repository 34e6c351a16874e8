using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Shared pieces of the rolling lists: line recycling and typed runs, so player text is never read as markup.</summary>
internal static class FeedText
{
    /// <summary>The oldest cell (last) moves to position 0 and receives the new line; null when there is no cell.</summary>
    public static T? Rotate<T>(List<T>? cells, bool drawFirst) where T : Component
    {
        if (cells == null || cells.Count == 0) return null;
        var cell = cells[^1];
        cells.RemoveAt(cells.Count - 1);
        cells.Insert(0, cell);
        if (cell == null) return null;
        if (drawFirst) cell.transform.SetAsFirstSibling();
        else cell.transform.SetAsLastSibling();
        return cell;
    }

    public static Color Team(Color[] teamColors, bool ownTeam)
    {
        int i = ownTeam ? 0 : 1;
        return i < teamColors.Length ? teamColors[i] : Color.white;
    }

    /// <summary>Resolved now, with the fallback rule and no arguments; an unset reference is empty.</summary>
    public static string Resolve(LocalizedString? s) => s == null || s.IsEmpty ? "" : s.GetLocalizedString();

    public static string Resolve(LocalizedString?[] refs, int id) => id >= 0 && id < refs.Length ? Resolve(refs[id]) : "";

    public static string Plain(IEnumerable<TextRun> runs) => string.Concat(runs.Select(r => r.Text));
}
