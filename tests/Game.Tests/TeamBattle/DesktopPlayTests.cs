/*
 * Plays a real round through the runtime's input and checks what the player would notice: cursor
 * lock, view angle, key effects, touch controls and the fading overlays. Round builds and starts a
 * match, and Desk turns mouse, key and finger state into one input frame per tick. Tests that need
 * no input step the harness directly. Interface state usually follows a change in the next tick,
 * so many checks come after a stepped frame.
 */
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Fixtures;
using Vorbix.Game.Scenes;

namespace Vorbix.Game.Tests.TeamBattle;

/// <summary>The container yard played with a mouse and keyboard: cursor, look, keys and what the interface offers.</summary>
[Collection("GameStatics")]
public sealed class DesktopPlayTests
{
    /// <summary>Feeds the window's input: the mouse stays where it was put, keys are held for the frame they are given.</summary>
    private sealed class Desk(TeamBattleWorld w)
    {
        /// <summary>
        /// Kept between frames, so a test moves the mouse by adding an offset before the next
        /// Frame.
        /// </summary>
        public Vector2 Mouse = new(540, 960);
        /// <summary>
        /// Contacts by finger id, sent again each frame until the test removes the entry, which is
        /// how a finger is lifted.
        /// </summary>
        public readonly Dictionary<int, Vector2> Fingers = new();

        /// <summary>
        /// Builds a new input frame each time, so a key or button not passed again counts as
        /// released. Both feeds must come before Tick, which runs the frame that reads them.
        /// </summary>
        public void Frame(float dt = SceneHarness.FrameDelta, bool button = false, string text = "", params KeyCode[] keys)
        {
            var f = new InputFrame { MousePosition = Mouse, Text = text };
            f.MouseButtons[0] = button;
            foreach (var k in keys) f.HeldKeys.Add(k);
            w.Ads.H.Feed(f);
            var d = new DeviceFrame();
            foreach (var kv in Fingers) d.Contacts.Add((kv.Key, kv.Value));
            w.Ads.H.Runtime.Devices.Feed(d);
            w.Ads.H.Runtime.Tick(dt);
        }

        /// <summary>
        /// The second, empty frame lets the key go, so a later press of the same key starts from
        /// released.
        /// </summary>
        public void Key(KeyCode key)
        {
            Frame(keys: key);
            Frame();
        }

        /// <summary>
        /// The pointer arrives with the button up, then presses, then releases, so the press begins
        /// over the target and not on the way to it.
        /// </summary>
        public void Click(Vector2 at)
        {
            Mouse = at;
            Frame();
            Frame(button: true);
            Frame();
        }

        /// <summary>
        /// One frame down and one frame up; finger 5 stays apart from finger 6, which a test holds
        /// on the attack button.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Fingers[5] = at;
            Frame();
            Fingers.Remove(5);
            Frame();
        }
    }

    /// <summary>
    /// Looks at the whole hierarchy: a panel that is active itself but sits under a hidden parent
    /// counts as off.
    /// </summary>
    private static bool On(GameObject? go) => go != null && go!.activeInHierarchy;

    /// <summary>
    /// Facing +Z gives 0 and facing +X gives 90. The result jumps at 180, so turns are measured
    /// with DeltaAngle.
    /// </summary>
    private static float Yaw(Player p) => MathF.Atan2(p.transform.forward.X, p.transform.forward.Z) * MathUtil.Rad2Deg;

    /// <summary>
    /// Layout is brought up to date first, as the centre is read from the laid-out rectangle.
    /// </summary>
    private static Vector2 Centre(Component c)
    {
        UISystem.Current.UpdateLayout();
        return UIGeometry.ScreenCenter((RectTransform)c.transform);
    }

    /// <summary>
    /// Returns a started round two frames in; the caller owns the world and disposes it. Tests that
    /// wait for the result pass a short gameTime.
    /// </summary>
    private static TeamBattleWorld Round(int gameTime = 30)
    {
        var w = new TeamBattleWorld(gameTime: gameTime);
        w.StartRound();
        w.Ads.H.StepFrames(2);
        return w;
    }

    [Fact]
    public void TheCursorIsLockedOnlyWhileThePlayerSteersFromTheRoundToTheMenuAfterIt()
    {
        using var w = Round(gameTime: 8);
        SceneCatalog.RegisterAll(w.Ads.H.Runtime.Scenes);
        Assert.True(Cursor.lockedNow);
        Assert.False(Cursor.visibleNow);

        // Death takes the steering away, so the cursor is free until the respawn and locked again
        // one frame after it.
        w.Player.Kill(w.Enemy(), "gunshot");
        w.Ads.H.StepFrames(1);
        Assert.False(Cursor.lockedNow);
        Assert.True(Cursor.visibleNow);
        Assert.True(w.Ads.H.StepUntil(() => w.Player.GetLifeStatus(), 5f, "respawn"));
        w.Ads.H.StepFrames(1);
        Assert.True(Cursor.lockedNow);

        Assert.True(w.Ads.H.StepUntil(() => On(w.Canvas.gameResult_Panel), 25f, "the result"));
        w.Ads.H.StepFrames(1);
        Assert.False(Cursor.lockedNow);
        Assert.True(w.Ads.H.StepUntil(() => On(w.Canvas.podium_Panel), 5f, "the podium"));
        Assert.False(Cursor.lockedNow);
        Assert.True(Cursor.visibleNow);

        w.Canvas.AfterVictoryPodium();
        w.Canvas.GoToMenu();
        Assert.True(w.Ads.H.StepUntil(() => SceneManager.GetActiveScene().name == MainMenuBuilder.Name, 2f, "the menu"));
        w.Ads.H.StepFrames(3);
        Assert.False(Cursor.lockedNow);
        Assert.True(Cursor.visibleNow);
    }

    [Fact]
    public void AFullScreenAdHoldsTheCursorFreeAndTheRoundGetsItBackAfter()
    {
        using var w = Round();
        var sdk = w.Ads.Sdk;
        // The rewarded ad of an ad-paid boost card.
        sdk.FireRewardedLoaded(Ads.AdsWorld.Rewarded);
        var card = w.Canvas.boostCards.First(c => c != null && c!.isAd)!;
        card.BoostClick();
        w.Ads.H.StepFrames(1);
        Assert.Equal(1, sdk.Count("ShowRewardedAd"));
        Assert.False(Cursor.lockedNow);
        Assert.True(Cursor.visibleNow);
        // The reward comes first and the closing after it; only then are the lock and the used
        // card checked.
        sdk.FireReward(Ads.AdsWorld.Rewarded);
        sdk.FireRewardedHidden(Ads.AdsWorld.Rewarded);
        w.Ads.H.StepFrames(1);
        Assert.True(Cursor.lockedNow);
        Assert.True(card.Used);
        Assert.True(card.mark_Panel!.activeSelf);

        // The interstitial on the way out.
        sdk.FireInterstitialLoaded(Ads.AdsWorld.Inter);
        PlayerPrefs.SetInt("RunsBetweenAds", 5);
        w.Canvas.GoToMenu();
        w.Ads.H.StepFrames(1);
        Assert.Equal(1, sdk.Count("ShowInterstitial"));
        Assert.False(Cursor.lockedNow);
        sdk.FireInterstitialHidden(Ads.AdsWorld.Inter);
        w.Ads.H.StepFrames(2);
        Assert.Equal("MainMenu", SceneManager.GetActiveScene().name);
        Assert.False(Cursor.lockedNow);
    }

    [Fact]
    public void ALockedCursorClickOverAButtonPressesNothingAndAFreeOnePressesOnlyTheButton()
    {
        using var w = Round();
        var d = new Desk(w);
        var pause = w.Canvas.gameGroup!.transform.Find("PauseButton")!.GetComponent<Button>()!;
        // This click lands on the button's centre while the cursor is locked, so a pause panel
        // opening here would mean a locked cursor still reaches the interface.
        d.Click(Centre(pause));
        Assert.False(w.Canvas.pause_Panel!.activeSelf);
        Assert.True(Cursor.lockedNow);

        d.Key(KeyCode.K);
        Assert.False(Cursor.lockedNow);
        // Read once the cursor is free and before the mouse moves, so the 200 pixels and the way
        // back to the button would show up as a turn.
        float yaw = Yaw(w.Player);
        d.Mouse += new Vector2(200, 0);
        d.Frame();
        d.Click(Centre(pause));
        Assert.True(w.Canvas.pause_Panel!.activeSelf);
        // Moving to the button and clicking it neither turned the view nor fired.
        Assert.Equal(yaw, Yaw(w.Player), 3);
        Assert.False(w.Player.isAttack);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void A640PixelSweepTurnsTheSameAngleAtAnyFrameRate(int fps)
    {
        using var w = Round();
        var d = new Desk(w);
        // Delivers the resting mouse position before the angle is read, so only the sweep is
        // measured.
        d.Frame();
        float before = Yaw(w.Player);
        // Gives 10, 20 or 40 frames, with 64, 32 or 16 pixels in each; the sum is 640 pixels every
        // time.
        int frames = fps / 3; // a third of a second
        for (int i = 0; i < frames; i++)
        {
            d.Mouse += new Vector2(640f / frames, 0);
            d.Frame(1f / fps);
        }
        // DeltaAngle keeps the result right when the turn crosses 180 degrees. 640 pixels must
        // give 90 degrees, rounded to one decimal.
        Assert.Equal(90f, MathUtil.DeltaAngle(before, Yaw(w.Player)), 1);
    }

    [Fact]
    public void TypingInTheChatMovesNothingAndNoOtherGameKeyActs()
    {
        using var w = Round();
        var d = new Desk(w);
        var p = w.Player;
        int grenades = p.grenadeCount[0];
        int face = p.faceMode;
        w.Canvas.Chat(true);
        var field = w.Canvas.chat!.sendMessage_InputField!;
        field.ActivateInputField();
        var start = p.transform.position;
        // The text goes in with the first frame only, or it would be typed thirty times, while the
        // keys stay held throughout.
        for (int i = 0; i < 30; i++)
            d.Frame(text: i == 0 ? "hi wasd" : "", keys: [KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space, KeyCode.G, KeyCode.F, KeyCode.C]);
        d.Frame();
        Assert.Equal("hi wasd", field.text);
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(p.transform.position.X, p.transform.position.Z)) < 0.01f);
        Assert.False(p.playerController!.isJump);
        Assert.Equal(grenades, p.grenadeCount[0]);
        Assert.Equal(face, p.faceMode);

        // Out of the field the same keys walk again.
        field.DeactivateInputField();
        w.Canvas.Chat(false);
        for (int i = 0; i < 30; i++) d.Frame(keys: KeyCode.W);
        d.Frame();
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(p.transform.position.X, p.transform.position.Z)) > 0.5f);
    }

    [Fact]
    public void MenusNestAndKeysWithoutTheirMenuDoNothing()
    {
        using var w = Round();
        var d = new Desk(w);
        var c = w.Canvas;
        var look = w.Player.playerRotate!;
        // No item menu in this mode, and no chat offline: the keys do nothing, the view keeps turning.
        d.Key(KeyCode.I);
        d.Key(KeyCode.C);
        Assert.False(c.AnyMenuOpen);
        Assert.True(look.enabled);
        Assert.True(Cursor.lockedNow);

        // Pause opens first, and the chat then opens and closes on top of it, so closing the inner
        // menu must not undo what the outer one switched off.
        d.Key(KeyCode.Escape);
        c.Chat(true);
        c.Chat(false);
        // The pause menu under the closed chat keeps the look off, the game group hidden and the cursor free.
        Assert.True(c.pause_Panel!.activeSelf);
        Assert.False(look.enabled);
        Assert.False(c.gameGroup!.activeSelf);
        d.Frame();
        Assert.False(Cursor.lockedNow);
        c.Pause(false);
        d.Frame();
        Assert.True(look.enabled);
        Assert.True(c.gameGroup.activeSelf);
        Assert.True(Cursor.lockedNow);
    }

    [Fact]
    public void EscWorksWhileDeadAndOnTheResultWhereOnlyTheResultsControlsAreActive()
    {
        using var w = Round(gameTime: 3);
        var d = new Desk(w);
        var c = w.Canvas;
        w.Player.Kill(w.Enemy(), "gunshot");
        d.Key(KeyCode.Escape);
        Assert.True(c.pause_Panel!.activeSelf);
        c.Pause(false);
        // Closing the menu gives a dead player no look back.
        Assert.False(w.Player.playerRotate!.enabled);

        Assert.True(w.Ads.H.StepUntil(() => On(c.gameResult_Panel), 25f, "the result"));
        d.Frame();
        var active = c.GetComponentsInChildren<Selectable>().Where(s => s.isActiveAndEnabled && s.interactable).ToList();
        // Assert.All passes on an empty list, so this makes sure there are controls to check at
        // all.
        Assert.NotEmpty(active);
        Assert.All(active, s => Assert.True(s.transform.IsChildOf(c.gameResult_Panel!.transform), s.name + " shows over the result"));
        Assert.False(On(c.boost_Panel));
        Assert.False(On(c.remainingPlayers_Image)); // team battle counts no survivors

        d.Key(KeyCode.Escape);
        Assert.True(c.pause_Panel.activeSelf);
        c.Pause(false);
        // K frees the cursor during play; here it must neither close the result nor lock the
        // cursor.
        d.Key(KeyCode.K);
        Assert.True(On(c.gameResult_Panel));
        Assert.False(Cursor.lockedNow);
    }

    [Fact]
    public void OnADesktopTheTouchControlsWaitForAFingerAndTheAttackButtonFiresWhileHeld()
    {
        using var w = Round();
        var d = new Desk(w);
        var c = w.Canvas;
        var keyHints = c.controller_Panel!.transform.Find("KeyHints")!.gameObject;
        Assert.False(On(c.attack_Button!.gameObject));
        Assert.False(On(c.move_Joystick));
        Assert.True(On(keyHints));

        // The checks follow after the finger has lifted, so one touch is enough to swap the key
        // hints for the touch controls, and they stay.
        d.Tap(new Vector2(540, 1700));
        Assert.True(On(c.attack_Button.gameObject));
        Assert.True(On(c.move_Joystick));
        Assert.False(On(keyHints));

        float yaw = Yaw(w.Player);
        var at = Centre(c.attack_Button);
        d.Fingers[6] = at;
        d.Frame();
        Assert.True(w.Player.isAttack);
        // Slides the held finger up to 9 pixels across the button; the small drag must not end the
        // attack, only lifting the finger does.
        for (int i = 0; i < 10; i++)
        {
            d.Fingers[6] = at + new Vector2(i, 0);
            d.Frame();
        }
        Assert.True(w.Player.isAttack);
        d.Fingers.Remove(6);
        d.Frame();
        Assert.False(w.Player.isAttack);
        // The finger pressed a control: it never steered the view.
        Assert.Equal(yaw, Yaw(w.Player), 3);
    }

    [Fact]
    public void KillFeedLinesAndToastsFadeAndAreGoneAfterTheirTime()
    {
        using var w = Round();
        var c = w.Canvas;
        w.Enemy().Kill(w.Player, "gunshot");
        var line = c.killTab!.cells[0];
        var toast = c.gameInfo!.cells[0];
        w.Ads.H.StepFrames(1);
        Assert.True(line.gameObject.activeSelf);
        Assert.True(toast.gameObject.activeSelf);
        // The toast's full life, shown time plus fade, with 0.1 s to spare.
        float toastGone = FeedPrefabs.ToastSeconds + FeedPrefabs.LineFadeSeconds + 0.1f;
        w.Ads.H.Step(toastGone);
        Assert.False(toast.gameObject.activeSelf);
        Assert.True(line.gameObject.activeSelf);
        // Half-way through the line's fade.
        w.Ads.H.Step(FeedPrefabs.KillLineSeconds + FeedPrefabs.LineFadeSeconds / 2 - toastGone);
        // The steps add up to KillLineSeconds plus half of LineFadeSeconds and one frame, so alpha
        // should be near the middle; the wide range absorbs frame rounding.
        float alpha = line.GetComponent<CanvasGroup>()!.alpha;
        Assert.InRange(alpha, 0.1f, 0.9f);
        // A whole fade more carries the clock about half a fade past the line's end.
        w.Ads.H.Step(FeedPrefabs.LineFadeSeconds);
        Assert.False(line.gameObject.activeSelf);
    }

    [Fact]
    public void HitsShowTheDamageFlashTheDirectionAndTheHitMarkerWhichFadeAway()
    {
        using var w = Round();
        var c = w.Canvas;
        var p = w.Player;
        // Lifted for this one hit of 1 damage and set again straight after it.
        p.GodMode = false;
        var enemy = w.Enemy();
        // Hit from the player's right.
        p.RecieveDamage(enemy, p.transform.position + p.transform.right * 5, 1, "gunshot", "");
        p.GodMode = true;
        Assert.True(c.damageScreenEffect_Image!.gameObject.activeSelf);
        Assert.True(c.damageDirect_Image!.gameObject.activeSelf);
        // An attacker on the right turns the marker by -90 about Z. DeltaAngle makes 270 and -90
        // read the same.
        Assert.Equal(-90f, MathUtil.DeltaAngle(0, c.damageDirect_Image.rectTransform.localEulerAngles.Z), 1);
        p.HitEffect();
        Assert.True(c.hitEffect_Image!.gameObject.activeSelf);
        Assert.Equal("Hud/attack_gun", c.attackButton_Image!.sprite!.key);
        w.Ads.H.Step(1.5f);
        Assert.False(c.damageScreenEffect_Image.gameObject.activeSelf);
        Assert.False(c.damageDirect_Image.gameObject.activeSelf);
        Assert.False(c.hitEffect_Image.gameObject.activeSelf);
    }

    [Fact]
    public void TheReloadBarShowsOnlyWhileReloading()
    {
        using var w = Round();
        var c = w.Canvas;
        w.Ads.H.StepFrames(1);
        Assert.False(c.reloadBar!.activeSelf);
        w.Player.attackShoot!.ammoCount = 1;
        c.Reload();
        w.Ads.H.StepFrames(1);
        Assert.True(w.Player.reload);
        Assert.True(c.reloadBar.activeSelf);
        // The reload's length is not pinned down, only that it ends within five seconds; the bar
        // gets one more frame to follow.
        Assert.True(w.Ads.H.StepUntil(() => !w.Player.reload, 5f, "the reload"));
        w.Ads.H.StepFrames(1);
        Assert.False(c.reloadBar.activeSelf);
    }
}
