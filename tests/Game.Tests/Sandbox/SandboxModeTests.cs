using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.Sandbox;

/// <summary>The sandbox's start and its hooks, offline (free play) against online (the free-for-all).</summary>
[Collection("GameStatics")]
public sealed class SandboxModeTests
{
    [Fact]
    public void OfflineFreePlayIgnoresEveryKindOfDamageHoldsBareHandsAndStaysWhereTheSceneSetThePlayer()
    {
        using var w = new SandboxWorld(online: false);
        var attacker = w.Avatar();
        attacker.teamId = 5;
        int health = w.Player.health;

        w.Player.RecieveDamage(attacker, Vector3.Zero, 500, "gunshot", "");
        w.Player.RecieveDamage(null, Vector3.Zero, 500, "explosion", "");
        w.Player.RecieveOnlineDamage(9999, "gunshot", true);

        Assert.True(w.Player.godMode);
        Assert.Equal(health, w.Player.health);
        Assert.True(w.Player.GetLifeStatus());
        Assert.Equal(0, w.Player.idWeapon);
        Assert.True(w.AtSpawn(w.Player, 0));
        Assert.True(w.Canvas.controller_Panel!.activeSelf);
        Assert.True(w.Canvas.shooter_Panel!.activeSelf);
        Assert.True(w.Manager.canShowBanner);
    }

    [Theory]
    [InlineData(SandboxBuilder.Name)]
    [InlineData(SandboxBuilder.OnlineName)]
    public void TheOnlineStartArmsEveryoneWithWeaponTwoPutsThePlayerOnTeamOneAndShowsTheBannerAfterThreeSeconds(string scene)
    {
        using var w = new SandboxWorld(online: true, scene);
        Assert.True(w.Manager.IsOnline);
        Assert.False(w.Player.godMode);
        Assert.Equal(2, w.Player.idWeapon);
        Assert.Equal(1, w.Player.teamId);
        Assert.True(w.AtSpawn(w.Player));
        Assert.All(w.Manager.characters, c =>
        {
            Assert.Same(w.Manager, c!.gameManager);
            Assert.Equal(2, c.idWeapon);
        });
        Assert.False(w.Manager.canShowBanner);
        Assert.True(w.H.StepUntil(() => w.Manager.canShowBanner, 3.2f, "banner"));
    }

    [Fact]
    public void TheOnlineSandboxSceneIsTheFreeForAllEvenWithTheOfflineFlag()
    {
        // The online sandbox scene ignores the offline flag: it is always the free-for-all.
        using var w = new SandboxWorld(online: false, SandboxBuilder.OnlineName);
        Assert.True(w.Manager.IsOnline);
        Assert.Equal(2, w.Player.idWeapon);
        Assert.False(w.Player.godMode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALocalDeathCountsDownAndRespawnsOnlyOnline(bool online)
    {
        using var w = new SandboxWorld(online);
        w.Player.godMode = false;
        w.Player.Kill(null, "gunshot");
        Assert.False(w.Player.GetLifeStatus());
        Assert.Equal(!online, w.Canvas.shooter_Panel!.activeSelf);
        Assert.Equal(!online, w.Player.ControlsEnabled);
        Assert.Equal(online, w.Canvas.respawnTimer_Panel!.activeSelf);
        if (online)
        {
            w.H.Step(1.05f);
            Assert.Equal("Respawn in 2 s", w.Canvas.respawnTimer_Text!.GetComponent<Text>()!.text);
        }

        w.H.Step(2.5f);
        Assert.Equal(online, w.Player.GetLifeStatus());
        if (!online)
        {
            Assert.DoesNotContain(PlayerActionEnum.Reborn, w.Sync.actions);
            return;
        }
        Assert.True(w.AtSpawn(w.Player));
        Assert.Equal([PlayerActionEnum.Reborn], w.Sync.actions.Where(a => a == PlayerActionEnum.Reborn));
        Assert.True(w.Canvas.shooter_Panel!.activeSelf);
        Assert.True(w.Canvas.controller_Panel!.activeSelf);
        Assert.False(w.Canvas.respawnTimer_Panel!.activeSelf);
        // The controls the death took come back with the respawn.
        Assert.True(w.Player.ControlsEnabled);
        Assert.True(w.Player.playerController!.enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARemoteCharacterComesBackOnlyOnlineAndItsRespawnSendsNothing(bool online)
    {
        using var w = new SandboxWorld(online);
        var avatar = w.Avatar();
        avatar.gameObject.SetActive(true);
        w.H.StepFrames(1);
        avatar.Kill(null, "gunshot");
        w.Manager.CharacterRespawn(avatar);
        Assert.Equal(online, avatar.GetLifeStatus());
        Assert.DoesNotContain(PlayerActionEnum.Reborn, w.Sync.actions);
    }

    public static TheoryData<bool, string, int> KillCases => new()
    {
        { true, "player", 1 },
        { true, "remote", 0 },
        { true, "none", 0 },
        { false, "player", 0 },
    };

    [Theory]
    [MemberData(nameof(KillCases))]
    public void OnlyAKillByTheLocalPlayerOnlineCountsAndRaisesTheKillEvent(bool online, string sender, int counted)
    {
        using var w = new SandboxWorld(online);
        Character? dealer = sender switch { "player" => w.Player, "remote" => w.Avatar(1), _ => null };
        w.Manager.OnlinePlayerDead(dealer, "victim");
        w.Manager.OnlinePlayerDead(dealer, "victim2");
        Assert.Equal(2 * counted, w.Manager.playerKills);
        Assert.Equal((2 * counted).ToString(System.Globalization.CultureInfo.InvariantCulture), w.Canvas.killCount_Text!.text);
        Assert.Equal(Enumerable.Repeat(1, 2 * counted), w.Kills);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void AnAssistCountsOnlyOnlineAndOnlyForTheLocalPlayer(bool online, bool byPlayer, int counted)
    {
        using var w = new SandboxWorld(online);
        w.Manager.TeamAssistScore(byPlayer ? w.Player : w.Avatar());
        Assert.Equal(counted, w.Manager.playerAssists);
        Assert.Equal(counted.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Canvas.assistCount_Text!.text);
    }

    [Fact]
    public void FallingOffTheMapOfflineLandsOnSpawnPointZeroEveryTime()
    {
        using var w = new SandboxWorld(online: false);
        for (int i = 0; i < 2; i++)
        {
            // Off the edge of the town, where nothing holds the player up until the fall-out volume.
            w.Player.MoveCharacter(Placed(new Vector3(60, 2, 60)));
            Assert.True(w.H.StepUntil(() => w.AtSpawn(w.Player, 0), 6f, "back on spawn 0"));
            Assert.True(w.Player.GetLifeStatus());
        }
    }

    [Fact]
    public void FallingOnlineLandsOnRandomSpawnPoints()
    {
        using var w = new SandboxWorld(online: true);
        var landed = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            w.Manager.FloorTriggerPlayer(w.Player);
            int at = w.SpawnIndex(w.Player);
            Assert.True(at >= 0, "not on a spawn point: " + w.Player.transform.position);
            landed.Add(at);
        }
        Assert.True(landed.Count >= 3, "spawn points used: " + string.Join(",", landed));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AJoiningAvatarGetsARedBarWithItsHealthOnlyOnline(bool online)
    {
        using var w = new SandboxWorld(online);
        var avatar = w.Avatar();
        avatar.health = 750;
        var bar = avatar.characterBar!;
        w.Manager.PlayerJoin(avatar);
        Assert.Equal(online ? 750f : 1f, bar.healthSlider!.maxValue);
        Assert.Equal(online, bar.fillHealthSlider!.color == bar.enemieColor);
    }

    private static Transform Placed(Vector3 p)
    {
        var t = new GameObject("Drop").transform;
        t.position = p;
        return t;
    }
}
