using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The info feed: toasts for the local player; the newest is drawn first.</summary>
public class GameInfo : MonoBehaviour
{
    public List<GameInfoCell> cells = new();

    public void SetGameInfo(int id)
    {
        // An id no cell knows would otherwise recycle a line and then fail on the tables.
        if (cells.Count == 0 || cells[^1] == null || !cells[^1].Has(id)) return;
        var cell = FeedText.Rotate(cells, drawFirst: true);
        if (cell != null) cell!.Show(id);
    }
}
