using Vorbix.Engine;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.CaptureTheFlag;

/// <summary>
/// The capture-the-flag yard entered on line (no offline flag), with a game-server client that knows the local id
/// and the session's players; mode events are handed to the manager as the client would hand them.
/// </summary>
internal sealed class CaptureTheFlagWorld : IDisposable
{
    public readonly SceneHarness H = new();
    public Game.CaptureTheFlag Manager = null!;
    public UdpClientManager Client = null!;
    public InfoDialog Dialog = null!;
    public readonly List<int> Collected = new();
    public readonly List<string> Events = new();

    public CaptureTheFlagWorld(int localTeam = 0, bool offline = false, bool introShown = true)
    {
        GameStatics.ResetAll();
        GameLocalization.EnsureLoaded();
        H.Runtime.Scenes.Register(MainMenuBuilder.Name, () => new GameObject("menu"));
        PlayerPrefs.SetInt(ControllerCanvas.FirstStartGamePlayerKey, 1);
        PlayerPrefs.SetString(ControllerCanvas.NicknameKey, "Me");
        PlayerPrefs.SetString("Language", "en");
        if (introShown) PlayerPrefs.SetInt(Game.CaptureTheFlag.IntroShownKey, 1);
        if (offline) PlayerPrefs.SetInt(MenuManager.OfflineFlagKey, 1);
        GameLaunch.ModeName = CaptureTheFlagBuilder.ModeName;
        GameLaunch.YourTeamId = localTeam;
        GameEvents.OnHardCurrencyCollected += Collected.Add;
        GameEvents.OnWin += () => Events.Add("win");
        GameEvents.OnAssist += n => Events.Add("assist " + n);
        GameEvents.OnEnemyKilled += n => Events.Add("kill " + n);
        H.Load(CaptureTheFlagBuilder.Name, () =>
        {
            GameBoot.EnsureProfile();
            Dialog = InfoDialog.Build();
            Client = new GameObject("UdpClientManager").AddComponent<UdpClientManager>();
            Manager = CaptureTheFlagBuilder.Build();
        });
        H.StepFrames(1);
        Client.playerId = "me";
        Manager.UdpClientManager = Client;
    }

    public ControllerCanvas Canvas => Manager.controllerCanvas!;
    public string Blue => Canvas.blueScore_Text!.text;
    public string Red => Canvas.redScore_Text!.text;
    public string KillCount => Canvas.killCount_Text!.text;
    public string Timer => Canvas.timerGame!.text;
    public string Table => string.Join(",", Manager.scoreboard.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
    public string Carriers => Manager.flagCarriers[0] + "|" + Manager.flagCarriers[1];

    public void Join(string id, string name, int team)
        => Client.Dispatch("player_joined", $$"""{"type":"player_joined","playerInfo":{"playerId":"{{id}}","playerName":"{{name}}","playerLevel":1,"teamId":{{team}}""" + "}}");

    public void Event(string action, string modeValue = "", string secondModeValue = "", string members = "")
        => Raw($$"""{"type":"gameMode","gameAction":"{{action}}","modeValue":"{{modeValue}}","secondModeValue":"{{secondModeValue}}","killLimit":0""" + (members.Length > 0 ? "," + members : "") + "}");

    public void Raw(string json)
    {
        GameMode mode;
        try
        {
            mode = OnlineJson.Read<GameMode>(json) ?? new GameMode();
        }
        catch (Exception)
        {
            // The client hands a datagram it could only type over as an empty mode event with its text.
            mode = new GameMode { gameAction = ProtocolText.ExtractType(json) ?? "" };
        }
        mode.rawJson = json;
        Manager.OnlineGameAction(mode);
    }

    public void State(string flag0, string flag1, string extra = "")
        => Event("ctfState", members: $$"""
            "teamScore0":0,"teamScore1":0,"flag0Carrier":"{{flag0}}","flag1Carrier":"{{flag1}}","remainingTime":60000
            """ + extra);

    public FlagController Flag(int team) => Manager.flags[team]!;

    /// <summary>The player stands on a flag's base for that many frames; the game times of each request sent are kept.</summary>
    public List<float> StandOn(FlagController flag, int frames, Func<float> sendTime)
    {
        var times = new List<float>();
        float last = sendTime();
        Manager.player!.MoveCharacter(flag.baseTransform!);
        for (int i = 0; i < frames; i++)
        {
            H.StepFrames(1);
            if (sendTime() != last) times.Add(last = sendTime());
        }
        return times;
    }

    public void Dispose()
    {
        H.Dispose();
        GameStatics.ResetAll();
    }
}
