using NimbrelSdk;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Tests.Ads;

namespace Vorbix.Game.Tests.Online;

/// <summary>The shipped placeholder addresses mean "no server set": nothing is looked up or sent, and the player is told.</summary>
[Collection("GameStatics")]
public sealed class NoServerTests
{
    private static GameSettings Shipped() => GameSettings.Load(GameAssets.PathOf("Data", "GameSettings.json"), _ => null);

    [Fact]
    public void TheShippedAddressesArePlaceholders()
    {
        var s = Shipped();
        Assert.All(s.serverAddresses, a => Assert.True(UdpClientManager.IsPlaceholderHost(a), a));
        Assert.True(UdpClientManager.IsPlaceholderHost(new Uri(s.nimbrelBaseUrl).Host));
        Assert.False(UdpClientManager.IsPlaceholderHost("127.0.0.1"));
        Assert.False(UdpClientManager.IsPlaceholderHost("config.example.com"));
    }

    [Theory]
    [InlineData("en", "No server is set for online play in this build.")]
    [InlineData("ru", "В этой сборке не задан сервер для игры по сети.")]
    public void AskingForOnlinePlaySaysThereIsNoServerAndSendsNothing(string locale, string message)
    {
        using var b = new LobbyBench();
        LanguageHelper.SetLocale(locale);
        b.Client.serverIP = Shipped().serverAddresses[0];

        LobbyBench.Click(b.Find<Button>("QuickJoin sandbox"));
        Assert.Null(b.Client.Client);
        Assert.False(b.Client.WaitingForResponse);
        Assert.False(LobbyBench.Shown(b.Lobby.loadOnline_Panel));
        Assert.True(LobbyBench.Shown(b.Lobby.onlineDebug_Text));
        Assert.Equal(message, b.Lobby.onlineDebug_Text!.text);

        b.Lobby.onlineDebug_Text.text = "";
        LobbyBench.Click(b.Find<Button>("PublicSessionsButton"));
        b.H.StepFrames(5);
        Assert.Equal(0, b.List.PendingRequests);
        Assert.Equal(message, b.Lobby.onlineDebug_Text.text);
        Thread.Sleep(50);
        Assert.Empty(b.Server.Received);
        b.H.ExpectLog(LogType.Warning, "No game server is set (eu.game.vorbix.example)");
    }

    [Fact]
    public void TheLeaderboardLooksNothingUpWithoutAServer()
    {
        using var b = new LeaderboardBench(host: "us.game.vorbix.example");
        b.Request(0);
        b.H.StepFrames(3);
        Assert.Equal(["no socket"], b.Failures);
        b.H.ExpectLog(LogType.Warning, "Leaderboard: no server is set (us.game.vorbix.example)");
    }

    [Fact]
    public void TheConfigurationClientIsNotStartedWithoutAService()
    {
        using var w = new AdsWorld();
        GameSettings.Current.nimbrelAppId = "Ab12Cd34";
        GameSettings.Current.nimbrelAppSecret = "0123456789abcdef0123456789abcdef";
        GameSettings.Current.nimbrelBaseUrl = Shipped().nimbrelBaseUrl;
        w.H.Load("MainMenu", () => new GameObject("NimbrelInitializer", typeof(NimbrelInitializer)));
        w.H.StepFrames(2);
        w.H.ExpectLog(LogType.Warning, "[Nimbrel] No configuration service set ('https://config.nimbrel.example'): initialization skipped");
        Assert.False(NimbrelInitializer.Initialized);
        Assert.True(Nimbrel.Instance == null || !Nimbrel.Instance.IsInitialized);
    }
}
