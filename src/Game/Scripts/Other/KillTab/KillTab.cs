using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The kill feed: kill, join/leave, chat and game lines over a fixed set of recycled cells.</summary>
public class KillTab : MonoBehaviour
{
    /// <summary>Position 0 is the newest line, the last position the oldest.</summary>
    public List<KillTabCell> cells = new();

    public KillTabCell? RotateCells() => FeedText.Rotate(cells, drawFirst: false);

    public void SetKillInfo(bool team1, string nickname1, bool team2, string nickname2)
    {
        var c = RotateCells();
        if (c != null) c!.SetKillInfo(team1, nickname1, team2, nickname2);
    }

    public void SetKillInfo(bool team, string name)
    {
        var c = RotateCells();
        if (c != null) c!.SetKillInfo(team, name);
    }

    public void PlayerJoinLeft(bool team, string name, bool join)
    {
        var c = RotateCells();
        if (c != null) c!.PlayerJoinLeft(team, name, join);
    }

    public void GetMessage(string name, bool team, string msg)
    {
        var c = RotateCells();
        if (c != null) c!.GetMessage(name, team, msg);
    }

    public void ClientMessage(string msg)
    {
        var c = RotateCells();
        if (c != null) c!.ClientMessage(msg);
    }

    public void GameMessgae(int id)
    {
        var c = RotateCells();
        if (c != null) c!.GameMessgae(id);
    }
}
