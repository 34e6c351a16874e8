/*
 * Drives a real client over loopback with hostile or broken server messages and checks what
 * reaches the player: balance, labels, tables, log and match state. Tests build a ServerWorld (or
 * an offline-driven world where no socket is needed), send datagrams, wait with Flush until they
 * have been handled, and only then assert. Flush also returns once the client has ended, so the
 * flood tests check separately that the match is still on. Balance, locale and scenes are static
 * state, which is why balances are compared with a value read at the start of each test.
 */
using System.Globalization;
using System.Text;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Tests.RedGreenLight;

namespace Vorbix.Game.Tests.Online;

/// <summary>What a game server sends cannot pay wrong amounts, flood the client, inject markup or crash it.</summary>
[Collection("GameStatics")]
public sealed class ServerInputTests
{
    /// <summary>Rewards no server may pay: too big, negative, no number, a number no int holds.</summary>
    public static readonly string[] BadRewards = [int.MaxValue.ToString(CultureInfo.InvariantCulture), "-500", "abc", "1e308", "0", "10001"];

    /// <summary>
    /// Each mode has its own action names for winning a round and for starting the next one;
    /// anything but the two team modes falls through to deathmatch.
    /// </summary>
    private static (string win, string reset) Actions(string which) => which switch
    {
        "teambattle" => ("tbWin", "tbReset"),
        "ctf" => ("ctfWin", "ctfReset"),
        _ => ("dmWin", "dmReset"),
    };

    /// <summary>
    /// Deathmatch names its winner by player id, the team modes by team number. Taking the local
    /// player's own value makes every win sent a win for this client, so an unpaid reward was
    /// refused and not simply somebody else's.
    /// </summary>
    private static string LocalWinner(ServerWorld w)
        => w.Which == "deathmatch" ? w.Id : w.Manager.player!.teamId.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("teambattle")]
    [InlineData("ctf")]
    [InlineData("deathmatch")]
    public void AWinPaysOnlyAnInRangeRewardAndOnlyOncePerRound(string which)
    {
        using var w = new ServerWorld(which);
        var (win, reset) = Actions(which);
        int before = MenuManager.GetRodevuds();
        // The reset after each bad win opens a new round. Without it the once-per-round rule could
        // hide a bad reward that had been let through after the first.
        foreach (var bad in BadRewards)
        {
            w.Mode(win, LocalWinner(w), bad);
            w.Mode(reset, "", "");
        }
        w.Flush();
        Assert.Equal(before, MenuManager.GetRodevuds());
        w.B.H.ExpectLog(LogType.Warning, "refusing reward '2147483647'");
        w.B.H.ExpectLog(LogType.Warning, "refusing reward 'abc'");

        // Five copies of one win: paid once.
        for (int i = 0; i < 5; i++) w.Mode(win, LocalWinner(w), "50");
        w.Flush();
        // The four extra copies add nothing: 5 × 50 would have given 250.
        Assert.Equal(before + 50, MenuManager.GetRodevuds());

        // The next round pays again.
        w.Mode(reset, "", "");
        w.Mode(win, LocalWinner(w), "50");
        w.Flush();
        Assert.Equal(before + 100, MenuManager.GetRodevuds());
    }

    /// <summary>
    /// Running rewards add up during the match and the final one comes with gameEnd, so both the
    /// single values and their sum have to stay in bounds. The bot is named in murdererIdent, and
    /// the local player is then rewarded as a civilian.
    /// </summary>
    [Fact]
    public void TheMurdererModePaysOnlyInRangeRunningAndFinalRewardsAndItsDoubleStaysInBound()
    {
        using var w = new ServerWorld("murderer");
        var m = (Game.Murderer)w.Manager;
        int before = MenuManager.GetRodevuds();
        w.Mode("murdererIdent", ServerWorld.Bot, "10000");
        foreach (var bad in BadRewards) w.Mode("rewardCivilian", bad);
        w.Flush();
        Assert.Equal(before, MenuManager.GetRodevuds());
        Assert.Equal(0, m.rewardCount);

        // 50 is accepted, then 9960 would make the match total 10010. That is over the bound
        // although 9960 alone is within it, so the warning below quotes the sum and not the value
        // sent.
        w.Mode("rewardCivilian", "50");
        // Together the running rewards may not pass the bound either.
        w.Mode("rewardCivilian", "9960");
        w.Mode("gameEnd", "civilian", "-500");
        w.Flush();
        Assert.True(m.gameEnd);
        // The refused -500 does not void the match: the game still ends, and the 50 earned while
        // it ran is paid.
        Assert.Equal(before + 50, MenuManager.GetRodevuds());
        Assert.Equal(50, m.totalAward);
        w.B.H.ExpectLog(LogType.Warning, "[Murderer] rewardCivilian (match total): refusing reward '10010'");
        w.B.H.ExpectLog(LogType.Warning, "[Murderer] gameEnd: refusing reward '-500'");

        // Doubling pays the total of 50 once more, so the balance is 100 above the start.
        m.RewardDoubleGameResult();
        Assert.Equal(before + 100, MenuManager.GetRodevuds());

        // A total out of bounds is never doubled (not even a negative one, which would take currency away).
        m.totalAward = -40;
        // The flag set by the first doubling would stop the second call before it looked at the
        // total. Clearing it through reflection leaves the bound as the only thing that can refuse
        // -40; had it been paid, the balance would be 60 above the start.
        var doublePaid = typeof(Game.Murderer).GetField("doublePaid", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        doublePaid.SetValue(m, false);
        m.RewardDoubleGameResult();
        Assert.Equal(before + 100, MenuManager.GetRodevuds());
    }

    [Theory]
    [InlineData("startTimer")]
    [InlineData("murdererUnlocked")]
    public void ANegativeServerTimeShowsZero(string action)
    {
        using var w = new ServerWorld("murderer");
        w.Mode(action, "-65000");
        w.Flush();
        Assert.Equal("00:00", w.Canvas.timerGame!.text);
    }

    [Fact]
    public void ANegativeCountdownShowsZeroInRedLightAndInTheBackrooms()
    {
        // The event is passed straight to the manager, so there is no datagram to wait for and the
        // label can be read at once. One object serves both worlds, and each using block disposes
        // its world before the next is built.
        var countdown = new GameMode { type = "gameMode", gameAction = "startTimer", modeValue = "-5000" };
        using (var w = new RedGreenLightWorld(online: true))
        {
            w.Manager.OnlineGameAction(countdown);
            Assert.Equal("00:00", w.Canvas.timerGame!.text);
            // More than a second of game time passes, so a running countdown would have ticked: it
            // has to stay at zero and not go on below it.
            w.H.Step(1.1f);
            Assert.Equal("00:00", w.Canvas.timerGame!.text);
        }
        using (var w = new Vorbix.Game.Tests.Backrooms.BackroomsWorld(online: true))
        {
            w.Manager.OnlineGameAction(countdown);
            Assert.Equal("00:00", w.Canvas.timerGame!.text);
        }
    }

    [Fact]
    public void AMemberOfTheWrongTypeDropsTheDatagramWithOneWarningNamingIt()
    {
        using var w = new ServerWorld("teambattle");
        int before = MenuManager.GetRodevuds();
        // The reward is the JSON number 50 where a string is expected. The value itself would be
        // payable, so an unchanged balance shows that the whole datagram was dropped. Twenty
        // copies must leave a single warning, or a server could fill the log.
        for (int i = 0; i < 20; i++)
            w.Send($$"""{"type":"gameMode","gameAction":"tbWin","modeValue":"{{LocalWinner(w)}}","secondModeValue":50}""");
        w.Flush();
        Assert.Equal(before, MenuManager.GetRodevuds());
        var drops = w.B.H.Runtime.Log.Entries.Where(e => e.Message.StartsWith("Dropped a malformed GameMode datagram", StringComparison.Ordinal)).ToList();
        Assert.Contains("secondModeValue", Assert.Single(drops).Message);
    }

    [Fact]
    public void AChatLineOfMarkupIsCutAndShownAsTypedOnTheBalloonAndInTheFeeds()
    {
        using var w = new ServerWorld("teambattle");
        // Long enough to need cutting, yet with the JSON around it still below the 65,507 bytes
        // that one UDP datagram over IPv4 can carry.
        var line = new string('<', 60_000);
        w.Send($$"""{"type":"chatMsg","playerId":"{{ServerWorld.Bot}}","playerMsg":"{{line}}"}""");
        var balloon = w.BarOf(ServerWorld.Bot).onlinePlayerMessage_Text!;
        // Flush cannot be used here: its marker is a chat line of the same bot and would replace
        // the text under test in the balloon.
        w.B.Until(() => balloon.text.StartsWith('<'), "the chat line");

        var cut = new string('<', OnlineJson.MaxWireString);
        // One run holding the raw characters means that nothing was parsed as a tag.
        Assert.Equal([new TextRun(cut)], balloon.Runs);
        // Later assignments to a plain label stay plain.
        balloon.supportRichText = true;
        balloon.text = "<b>bold</b>";
        Assert.Equal([new TextRun("<b>bold</b>")], balloon.Runs);
        var chat = w.Canvas.chat!.cells[0].text!;
        // The feed's runs are joined and searched, not compared, so the row may hold other text
        // beside the message.
        Assert.Contains(cut, string.Concat(chat.Runs.Select(r => r.Text)));
        // The 60,000 characters must not get into the log whole either; 64 characters are allowed
        // on top of the entry limit.
        Assert.DoesNotContain(w.B.H.Runtime.Log.Entries, e => e.Message.Length > LogHub.MaxEntryChars + 64);
    }

    [Fact]
    public void NamePlatesShowNamesAsTypedAndARepeatedJoinUpdatesTheAvatar()
    {
        using var w = new ServerWorld("teambattle");
        // ServerWorld has already waited for bot1's avatar, so this join is a repeat, while p2
        // below is new. That makes two avatars and still one bot1 entry.
        w.Send("""{"type":"player_joined","playerInfo":{"playerId":"bot1","playerName":"<color=red>Bob</color>","playerLevel":4,"teamId":1}}""");
        w.Send("""{"type":"player_joined","playerInfo":{"playerId":"p2","playerName":"<b>Eve</b>","playerLevel":2,"teamId":0}}""");
        w.Flush();
        Assert.Equal(2, w.Hub.Players.Count);
        Assert.Single(w.Client.ConnectedPlayers, p => p.playerId == "bot1");
        var plate = w.BarOf("bot1").nameText!;
        // Parsed markup would lose its tags from the runs, so finding them in the text proves that
        // the name is shown literally.
        Assert.Equal([new TextRun("<color=red>Bob</color>")], plate.Runs);
        Assert.Equal("<b>Eve</b>", string.Concat(w.BarOf("p2").nameText!.Runs.Select(r => r.Text)));
    }

    [Fact]
    public void AThousandJoinsLeaveAtMostASessionOfAvatarsAndTheKillTableIsCapped()
    {
        using var w = new ServerWorld("teambattle");
        // In flushed chunks: a loaded machine's socket buffer may drop datagrams of one long burst, and those would
        // be lost to the test, not to the caps it checks.
        for (int i = 0; i < 1000; i++)
        {
            w.Send($$$"""{"type":"player_joined","playerInfo":{"playerId":"x{{{i}}}","playerName":"X{{{i}}}","playerLevel":1,"teamId":1}}""");
            if (i % 100 == 99) w.Flush();
        }
        var scores = new StringBuilder();
        // 500 names in the state message and 200 more from the kills below make 700 different
        // ones, offered by both routes into the table. The trailing comma is trimmed before
        // sending because it would make the JSON invalid.
        for (int i = 0; i < 500; i++) scores.Append(CultureInfo.InvariantCulture, $"\"k{i}\":{i},");
        w.Send("""{"type":"gameMode","gameAction":"tbState","modeValue":"0","scores":{""" + scores.ToString().TrimEnd(',') + "}}");
        w.Flush();
        for (int i = 0; i < 200; i++) w.Mode("tbKill", "y" + i, "1");
        w.Flush(maxFrames: 1200);
        // Needed before the counts: Flush also returns for an ended client, whose tables would say
        // nothing about the caps.
        Assert.False(w.Client.Ended);

        Assert.Equal(OnlineManager.MaxRemotePlayers, w.Hub.Players.Count);
        Assert.True(w.Client.ConnectedPlayers.Count <= UdpClientManager.SessionSize);
        var tb = (Game.TeamBattle)w.Manager;
        Assert.Equal(Game.Deathmatch.MaxScoreboardEntries, tb.scoreboard.Count);
        int rows = w.Canvas.DeathmatchLeaderboard!.cellsParent!.Children.Count(c => c.gameObject.activeSelf);
        Assert.InRange(rows, 1, UdpClientManager.SessionSize + Game.Deathmatch.MaxScoreboardEntries);
        w.B.H.ExpectLog(LogType.Warning, "The session is full");
    }

    [Fact]
    public void ABurstOfDatagramsIsBoundedDrainedAndLeavesMemoryAsItWas()
    {
        using var w = new ServerWorld("teambattle");
        var to = w.B.ClientEndPoint;
        // Cycles through a move, a 2000-character chat line and a kill, so avatars, labels and
        // tables are all under load. For example i = 3 is a move, 4 a chat line and 5 a kill.
        void Burst(int n)
        {
            for (int i = 0; i < n; i++)
                w.B.Server.Send(to, (i % 3) switch
                {
                    0 => $$"""{"type":"player_moved","playerId":"{{ServerWorld.Bot}}","player_X":{{i % 50}},"player_Y":0,"player_Z":1,"playerRotate_Y":0,"targetPlayer_X":0,"targetPlayer_Y":0,"targetPlayer_Z":0 }""",
                    1 => $$"""{"type":"chatMsg","playerId":"{{ServerWorld.Bot}}","playerMsg":"{{new string('w', 2000)}}"}""",
                    _ => $$"""{"type":"gameMode","gameAction":"tbKill","modeValue":"{{ServerWorld.Bot}}","secondModeValue":"{{i}}"}""",
                });
        }
        // A first, smaller burst warms every path up.
        Burst(2000);
        w.Flush(maxFrames: 2000);
        // Measured after a full collection, so that only objects still reachable count, and after
        // the warm-up, so that buffers and caches filled once are not taken for a leak.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        // Sending from another thread lets datagrams arrive while frames run, so the queue is
        // filled and drained at the same time.
        var sender = new Thread(() => Burst(100_000));
        sender.Start();
        int most = 0;
        while (sender.IsAlive)
        {
            w.B.H.StepFrames(1);
            // Sampled once per frame, after that frame has done its work.
            most = Math.Max(most, w.Client.QueuedCount);
            Thread.Sleep(1);
        }
        sender.Join();
        w.Flush(maxFrames: 4000);
        long after = GC.GetTotalMemory(forceFullCollection: true);

        Assert.InRange(most, 0, UdpClientManager.MaxQueuedDatagrams);
        Assert.False(w.Client.Ended);
        // Only growth is limited, to 8 × 1,048,576 = 8,388,608 bytes; ending with less memory than
        // before passes.
        Assert.InRange(after - before, long.MinValue, 8L << 20);
    }

    [Fact]
    public void APongWaitingBehindAFloodStillKeepsTheMatch()
    {
        using var w = new ServerWorld("teambattle");
        w.Client.CheckServerStillHasMe();
        // No frame is stepped while waiting, so the answer to the ping has arrived but has not
        // been handled when the flood is queued behind it.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!w.Client.PongPending && w.Client.QueuedCount == 0 && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(2);
        // A flood behind it, queued the way the receive loop queues datagrams, overflows the queue before a frame runs.
        for (int i = 0; i < UdpClientManager.MaxQueuedDatagrams + 10; i++) w.Client.PostForTest(() => { });
        Assert.True(w.Client.DroppedDatagrams > 0, "the flood overflowed the queue");

        w.Flush();
        // From here no new answer can come to the rescue. If the flood had pushed out the first
        // pong, the presence timeout stepped through next would end the match.
        w.B.Server.AnswerPings = false;
        w.B.H.Step(UdpClientManager.PresenceTimeoutSeconds + 0.5f);
        Assert.False(w.Client.Ended);
    }

    [Fact]
    public void StringsNoStringCanHoldAreMalformedDatagramsNotCrashes()
    {
        using var w = new ServerWorld("teambattle");
        for (int i = 0; i < 500; i++)
        {
            // In a raw literal the escape goes out as six plain characters. It is well-formed
            // JSON, but it names half of a surrogate pair, which cannot be decoded to valid text.
            w.Send("""{"type":"chatMsg","playerId":"bot1","playerMsg":"\ud800"}""");
            w.Send("""{"type":"gameMode","gameAction":"tbWin","modeValue":"0","secondModeValue":"\udc00 50"}""");
        }
        w.Flush();
        Assert.DoesNotContain(w.B.H.Runtime.Log.Entries, e => e.Type == LogType.Exception || e.Message.Contains("exception]", StringComparison.OrdinalIgnoreCase));
        // 500 bad chat lines, one warning: repeats for the same message type are not logged again.
        Assert.Single(w.B.H.Runtime.Log.Entries, e => e.Message.StartsWith("Dropped a malformed PlayerMessageData datagram", StringComparison.Ordinal));
    }

    [Fact]
    public void ASilentServerBringsThePlayerBackToTheMenuWithAMessage()
    {
        using var w = new ServerWorld("murderer");
        GameLocalization.EnsureLoaded();
        LanguageHelper.SetLocale("en");
        var dialog = InfoDialog.Build();
        // The dialog is built in the match scene and has to outlive the load of the menu, where it
        // is read.
        Vorbix.Engine.EngineObject.DontDestroyOnLoad(dialog.gameObject);
        w.B.Server.AnswerPings = false;
        w.B.Server.Intercept = _ => true;

        // Pings go out on their own while the server says nothing; without an answer the match ends.
        w.B.H.Step(UdpClientManager.SilenceCheckSeconds + 0.5f);
        // Stepping advances game time, but the ping travels over a real socket, hence the wait of
        // up to two real seconds. The scene check after it shows that silence alone does not end
        // the match; only the unanswered ping does.
        Assert.True(w.B.Server.WaitFor(r => r.Any(d => d.Type == "ping"), TimeSpan.FromSeconds(2)));
        Assert.Equal(MurdererBuilderName, SceneManager.GetActiveScene().name);
        w.B.H.Step(UdpClientManager.PresenceTimeoutSeconds + 0.5f);
        Assert.True(w.Client.Ended);
        // The scene change and the message are checked only after two more frames, not at the
        // moment the client ends.
        w.B.H.StepFrames(2);
        Assert.Equal(Vorbix.Game.Scenes.MainMenuBuilder.Name, SceneManager.GetActiveScene().name);
        Assert.True(dialog.IsShown);
        Assert.Equal("The server stopped answering. You are back in the menu.", dialog.messageText!.text);
    }

    [Theory]
    [InlineData("en", "Removed from the match", "The server removed you from the match for being idle. You are back in the menu.")]
    [InlineData("ru", "Вы удалены из матча", "Сервер удалил вас из матча за бездействие. Вы вернулись в меню.")]
    public void AKickBringsThePlayerBackToTheMenuWithAMessage(string language, string title, string message)
    {
        using var w = new ServerWorld("teambattle");
        GameLocalization.EnsureLoaded();
        // Set before the kick, because the texts compared below depend on the language; two
        // languages show that they are looked up and not fixed.
        LanguageHelper.SetLocale(language);
        var dialog = InfoDialog.Build();
        Vorbix.Engine.EngineObject.DontDestroyOnLoad(dialog.gameObject);
        Assert.False(dialog.IsShown);

        w.B.Server.Kick(w.Id);
        w.B.Until(() => w.Client.Ended, "the kick");
        w.B.H.StepFrames(2);
        Assert.Equal(Vorbix.Game.Scenes.MainMenuBuilder.Name, SceneManager.GetActiveScene().name);
        Assert.True(dialog.IsShown);
        Assert.Equal((title, message), (dialog.titleText!.text, dialog.messageText!.text));
    }

    private const string MurdererBuilderName = Vorbix.Game.Scenes.MurdererBuilder.Name;
}
