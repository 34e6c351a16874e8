/*
 * Checks the combat data against the code and the animator that use it, without playing a match.
 * Weapon records must agree with the WeaponName enum, the sound bank and the controller's
 * parameters, and the pool table must have an entry for each bullet type. The last test builds a
 * character in a scene to compare the animation events with their receivers.
 */
using Vorbix.Engine;
using Xunit;

namespace Vorbix.Game.Tests.Combat;

public sealed class CombatDataTests
{
    [Fact]
    public void TheWeaponRecordsFollowTheNamesAndFitTheAnimator()
    {
        var list = WeaponListSO.Load(WeaponListSO.DefaultPath);
        // Order matters as well as content: CombatRange.Weapon casts the enum value to an index
        // into this list, so a moved record would hand out the wrong weapon.
        Assert.Equal(Enum.GetValues<WeaponName>(), list.weapones.Select(w => w.weaponName));
        var parameters = CharacterAnimatorData.Controller.Parameters.Select(p => p.Name).ToHashSet();
        foreach (var w in list.weapones)
        {
            // The reload indicator fills in the time the reload clip takes to reach its end event.
            Assert.Equal(CharacterAnimatorData.ReloadClipLength, w.reloadTime);
            Assert.True(w.audioClips.Length >= 3 && w.audioClips.All(k => SoundBank.Get(k) is not null), w.name);
            Assert.Contains(w.attackAnim.ToString(), parameters);
            Assert.Contains(w.defaultAnim_BlendTree.ToString(), parameters);
            Assert.Contains(w.reloadAnim.ToString(), parameters);
            Assert.Contains(w.jumpAnim.ToString(), parameters);
        }
        // Compared as plain strings, so renaming one of these parameters in the controller fails
        // here.
        foreach (var p in new[] { "respawn", "stopAttack", "startGameDance", "emptyGameDance", "fallStart", "jumpEnd", "gunshot", "falling", "speed", "gameDance" })
            Assert.Contains(p, parameters);
    }

    [Fact]
    public void ThePoolTableHasABulletAndAMarkPerBulletTypeAndAGrenade()
    {
        var so = PrefabesSO.Load(PrefabesSO.DefaultPath);
        // Bullet and impact pools are fetched by the enum's number, so both arrays need one entry
        // per value.
        int types = Enum.GetValues<BulletsType>().Length;
        Assert.Equal((types, types), (so.bulletPrefabes.Length, so.projectileImpactPrefabes.Length));
        Assert.NotEmpty(so.grenadePrefabes);
    }

    [Fact]
    public void EveryEventOfTheCharacterAnimatorHasAReceiverOnTheModel()
    {
        using var h = new Vorbix.Fixtures.SceneHarness();
        Animator animator = null!;
        h.Load("One", () =>
        {
            var root = CharacterPrefab.Build<Enemy>("C", WeaponListSO.Load(WeaponListSO.DefaultPath));
            animator = root.GetComponentInChildren<Animator>()!;
        });
        Assert.Empty(animator.MissingEventReceivers());
    }
}
