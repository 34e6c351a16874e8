using System.Collections;
using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The chat panel: incoming lines over recycled cells, and sending with a 3 s cooldown.</summary>
public class Chat : MonoBehaviour
{
    public const int Cooldown = 3;

    public ControllerCanvas? controllerCanvas;
    public List<ChatCell> cells = new();
    public GameObject? sendMessage_Local;
    public InputField? sendMessage_InputField;
    public Button? sendMessage_Button;
    public int timerValue;
    public Coroutine? gameTimer;

    public ChatCell? InitalMessageCell() => FeedText.Rotate(cells, drawFirst: false);

    public void GetMessage(string name, bool team, string msg)
    {
        var c = InitalMessageCell();
        if (c != null) c!.GetMessage(name, team, msg);
    }

    public void ClientMessage(string msg)
    {
        var c = InitalMessageCell();
        if (c != null) c!.ClientMessage(msg);
    }

    public void PlayerJoinLeft(bool team, string name, bool join)
    {
        var c = InitalMessageCell();
        if (c != null) c!.PlayerJoinLeft(team, name, join);
    }

    public void GameMessage(int id)
    {
        // Checked first so that a bad id does not move an old line to the top.
        if (cells.Count == 0 || cells[^1] == null || !cells[^1].CanWriteGameMessage(id)) return;
        var c = InitalMessageCell();
        if (c != null) c!.GameMessage(id);
    }

    /// <summary>The input field's end of editing: Return sends, leaving the field any other way does not.</summary>
    public void SendOnReturn(string _)
    {
        if (Input.GetKeyDown(KeyCode.Return)) SetMessage();
    }

    /// <summary>The send button.</summary>
    public void SetMessage()
    {
        string msg = sendMessage_InputField != null ? sendMessage_InputField!.text : "";
        if (!Send(msg)) return;
        // The chat quest counts the lines the server took.
        GameEvents.RaiseChatUsed();
        ClientMessage(msg);
        if (controllerCanvas != null && controllerCanvas!.killTab != null) controllerCanvas.killTab!.ClientMessage(msg);
        timerValue = Cooldown;
        if (sendMessage_InputField != null)
        {
            sendMessage_InputField!.text = "";
            sendMessage_InputField.interactable = false;
        }
        if (sendMessage_Button != null) sendMessage_Button!.interactable = false;
        if (sendMessage_Local != null) sendMessage_Local!.SetActive(false);
        if (gameTimer != null) StopCoroutine(gameTimer);
        gameTimer = StartCoroutine(GameTimer());
    }

    /// <summary>Hands the line to the online hub; false offline or on a send error.</summary>
    protected virtual bool Send(string msg)
    {
        var gm = controllerCanvas != null ? controllerCanvas!.GameManager : null;
        var online = gm != null ? gm!.OnlineManager : null;
        return online != null && online!.SetMessage(msg);
    }

    private IEnumerator GameTimer()
    {
        ShowTimer();
        while (timerValue > 0)
        {
            yield return new WaitForSeconds(1f);
            timerValue--;
            ShowTimer();
        }
        if (sendMessage_InputField != null)
        {
            sendMessage_InputField!.text = "";
            sendMessage_InputField.interactable = true;
        }
        if (sendMessage_Button != null) sendMessage_Button!.interactable = true;
        if (sendMessage_Local != null) sendMessage_Local!.SetActive(true);
        gameTimer = null;
    }

    private void ShowTimer()
    {
        if (sendMessage_InputField != null)
            sendMessage_InputField!.text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", timerValue / 60, timerValue % 60);
    }
}
