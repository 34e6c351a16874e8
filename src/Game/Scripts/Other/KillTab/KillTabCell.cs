/*
 * Builds one feed line from coloured text runs. Each public method turns its arguments into runs,
 * replacing null names and messages with empty text, and passes them to Write, which shows the
 * object, fills the text and fires the animation. Localized phrases are resolved during the call.
 */
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One line of the kill feed.</summary>
public class KillTabCell : MonoBehaviour
{
    public Text? text;
    public Animator? animator;
    public Color clientMessageColor = Color.white;
    public Color gameColor = Color.white;
    /// <summary>
    /// Index 0 colours the player's own team and index 1 the other; a missing entry gives white.
    /// </summary>
    public Color[] teamColors = [Color.FromBytes(0x4c, 0x9a, 0xff), Color.FromBytes(0xff, 0x4c, 0x4c)];
    public LocalizedString playerDead_Ref = new();
    public LocalizedString clientMessage_Ref = new();
    public LocalizedString?[] playerJoinLeft_Ref = [];
    public LocalizedString?[] game_Ref = [];

    private Color C(bool ownTeam) => FeedText.Team(teamColors, ownTeam);

    public void SetKillInfo(bool team1, string nickname1, bool team2, string nickname2)
        => Write(new(nickname1 ?? "", C(team1)), new(" " + FeedText.Resolve(playerDead_Ref) + " "), new(nickname2 ?? "", C(team2)));

    public void SetKillInfo(bool team, string name)
        => Write(new(name ?? "", C(team)), new(" " + FeedText.Resolve(playerDead_Ref)));

    /// <summary>
    /// Phrase 0 is for joining, 1 for leaving; if the array is too short, only the name and a space
    /// remain.
    /// </summary>
    public void PlayerJoinLeft(bool team, string name, bool join)
        => Write(new(name ?? "", C(team)), new(" " + FeedText.Resolve(playerJoinLeft_Ref, join ? 0 : 1)));

    public void GetMessage(string name, bool team, string msg)
        => Write(new(name ?? "", C(team)), new(" : " + (msg ?? "")));

    public void ClientMessage(string msg)
        => Write(new(FeedText.Resolve(clientMessage_Ref), clientMessageColor), new(": " + (msg ?? "")));

    public void GameMessgae(int id) => Write(new TextRun(FeedText.Resolve(game_Ref, id), gameColor));

    /// <summary>
    /// Activation comes first, so a cell hidden until now appears with its first line.
    /// </summary>
    private void Write(params TextRun[] runs)
    {
        gameObject.SetActive(true);
        if (text != null) text!.SetRuns(runs);
        if (animator != null) animator!.SetTrigger("killTab");
    }
}
