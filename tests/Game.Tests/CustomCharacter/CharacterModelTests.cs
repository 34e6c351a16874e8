using System.Numerics;
using Vorbix.Engine;
using Vorbix.Fixtures;

namespace Vorbix.Game.Tests.CustomCharacter;

[Collection("GameStatics")]
public sealed class CharacterModelTests : IDisposable
{
    public CharacterModelTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    [Theory]
    [InlineData("Idle", PoseKind.Idle)]
    [InlineData("", PoseKind.Idle)]
    [InlineData("SomethingNew", PoseKind.Idle)]
    [InlineData("Run", PoseKind.Run)]
    [InlineData("Locomotion", PoseKind.Run)]
    [InlineData("jumpWeapon", PoseKind.Jump)]
    [InlineData("pistolShoot", PoseKind.Shoot)]
    [InlineData("rifleReload", PoseKind.Reload)]
    [InlineData("closeIn", PoseKind.Melee)]
    [InlineData("Death", PoseKind.Death)]
    [InlineData("danceWin", PoseKind.Dance)]
    public void StateNamesPickTheMotion(string state, PoseKind kind) => Assert.Equal(kind, CharacterModelPose.KindOf(state));

    [Fact]
    public void TheModelHasOneRendererPerSlotAWeaponSocketAndPosesFromTheAnimator()
    {
        using var h = new SceneHarness();
        GameObject go = null!;
        h.Load("Model", () => go = CharacterModel.Build("Bot"));
        var model = go.GetComponent<CharacterMeshController>()!;
        Assert.Equal(CharacterModel.BodySlots.Length, model.GetMeshArrSize(0));
        Assert.Equal(CharacterModel.AccessorySlots.Length, model.GetMeshArrSize(1));
        var socket = go.transform.Find("Hips/Spine/ArmR/HandR/" + CharacterModel.WeaponSocketName);
        Assert.True(socket != null);

        var pose = go.GetComponent<CharacterModelPose>()!;
        var legL = go.transform.Find("Hips/LegL")!;
        h.StepFrames(10);
        Assert.Equal(PoseKind.Idle, pose.current);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, legL.localRotation)) > 0.9999f, legL.localRotation.ToString());

        // A state name the pose does not know is an idle; the speed turns it into a run.
        var animator = go.GetComponent<Animator>()!;
        animator.runtimeAnimatorController = new AnimatorController("c",
            [new AnimatorParameter("speed", AnimatorControllerParameterType.Float), new AnimatorParameter("die", AnimatorControllerParameterType.Trigger)],
            [new AnimatorLayer("Base", "Grounded", [new AnimatorState("Grounded"), new AnimatorState("Death")],
                [new AnimatorTransition(null, "Death", [new AnimatorCondition("die", AnimatorConditionMode.If)])])]);
        h.StepFrames(2);
        Assert.Equal(PoseKind.Idle, pose.current);
        animator.SetFloat("speed", 5f);
        float least = 1f;
        for (int i = 0; i < 20; i++)
        {
            h.StepFrames(1);
            least = MathF.Min(least, MathF.Abs(Quaternion.Dot(Quaternion.Identity, legL.localRotation)));
        }
        Assert.Equal(PoseKind.Run, pose.current);
        Assert.True(least < 0.98f, $"the legs barely swing ({least})");
        var hand = socket!.position;
        animator.SetFloat("speed", 0f);
        animator.SetTrigger("die");
        h.StepFrames(40);
        Assert.Equal(PoseKind.Death, pose.current);
        Assert.True(go.transform.Find("Hips")!.position.Y < 0.4f); // fallen
        Assert.NotEqual(hand, socket.position); // the socket moves with the arm
    }

    [Fact]
    public void AFightersModelObjectGetsTheSlotsOnItsOwnControllerAndAnimator()
    {
        using var h = new SceneHarness();
        var weapons = new WeaponListSO();
        foreach (var w in Enum.GetValues<WeaponName>()) weapons.weapones.Add(new WeaponSO { name = w.ToString(), weaponName = w });
        GameObject root = null!;
        h.Load("Fighter", () => root = CharacterPrefab.Build<Enemy>("Bot", weapons, CharacterModel.Attach));
        var model = root.transform.Find("Model")!.gameObject;
        Assert.Single(model.GetComponents<CharacterMeshController>());
        Assert.Single(model.GetComponents<Animator>());
        Assert.Equal(CharacterModel.BodySlots.Length, model.GetComponent<CharacterMeshController>()!.GetMeshArrSize(0));
        Assert.Same(model.GetComponent<Animator>(), model.GetComponent<CharacterModelPose>()!.animator);
        var socket = model.transform.Find("Hips/Spine/ArmR/HandR/" + CharacterModel.WeaponSocketName)!;
        Assert.NotEmpty(socket.GetComponentsInChildren<WeaponModel>(true));
        h.StepFrames(5);
    }
}
