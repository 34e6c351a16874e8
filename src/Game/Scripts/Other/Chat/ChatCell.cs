using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One line of the chat panel.</summary>
public class ChatCell : MonoBehaviour
{
    public Text? text;
    public Color joinLeftColor = Color.white;
    public Color gameColor = Color.white;
    public Color clientMessageColor = Color.white;
    public Color[] teamColors = [Color.FromBytes(0x4c, 0x9a, 0xff), Color.FromBytes(0xff, 0x4c, 0x4c)];
    public LocalizedString clientMessage_Ref = new();
    public LocalizedString?[] playerJoinLeft_Ref = [];
    public LocalizedString?[] game_Ref = [];

    private Color C(bool ownTeam) => FeedText.Team(teamColors, ownTeam);

    public void GetMessage(string name, bool team, string msg)
        => Write(new(name ?? "", C(team)), new(" : " + (msg ?? "")));

    public void ClientMessage(string msg)
        => Write(new(FeedText.Resolve(clientMessage_Ref), clientMessageColor), new(": " + (msg ?? "")));

    public void PlayerJoinLeft(bool team, string name, bool join)
        => Write(new(name ?? "", C(team)), new(" "), new(FeedText.Resolve(playerJoinLeft_Ref, join ? 0 : 1), joinLeftColor));

    /// <summary>Checks a game message before any line is recycled for it; logs why it cannot be written.</summary>
    public bool CanWriteGameMessage(int id)
    {
        if (text == null)
        {
            Debug.LogError("ChatCell: text is null");
            return false;
        }
        if (id < 0 || id >= game_Ref.Length || game_Ref[id] is not { IsEmpty: false })
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ChatCell: invalid game_Ref id = {0}", id));
            return false;
        }
        if (!LocalizationSettings.IsReady)
        {
            Debug.LogError("ChatCell: Localization not initialized");
            return false;
        }
        return true;
    }

    public void GameMessage(int id)
    {
        if (!CanWriteGameMessage(id)) return;
        Write(new TextRun(FeedText.Resolve(game_Ref, id), gameColor));
    }

    private void Write(params TextRun[] runs)
    {
        gameObject.SetActive(true);
        if (text != null) text!.SetRuns(runs);
    }
}
