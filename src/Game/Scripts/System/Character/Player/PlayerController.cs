using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Walks the local player with its character controller from the joystick or the keyboard, jumps (twice with the
/// double-jump boost) and falls under its own gravity; jumps, landings and falls go to the game server as actions.
/// </summary>
public class PlayerController : MonoBehaviour
{
    public float speed = 6f;
    public float gravity = -20f;
    public float jumpHeight = 1.5f;
    public float fallDelay = -25f;
    public Character? player;
    public CharacterController? characterController;
    public CharacterFallDamage? characterFallDamage;
    public float defaultVelocity = -2f;
    public bool deviceType;
    public bool isJump;
    public bool isFalling;
    public Vector3 move;
    public Vector3 velocity;
    public JoystickComponentCtrl? joystick;
    public bool allowDoubleJump;
    public int jumpCount;

    public float GetVelocity => velocity.Y;

    public float GetDefaultVelocity => defaultVelocity;

    public CharacterController? GetController => characterController;

    public float JumpHeight { get => jumpHeight; set => jumpHeight = value; }

    public float Speed { get => speed; set => speed = value; }

    public float Gravity { set => gravity = value; }

    public bool SetDoubleJump { set => allowDoubleJump = value; }

    public void SetData(JoystickComponentCtrl? joystick) => this.joystick = joystick;

    protected override void Start()
    {
        deviceType = SystemInfo.deviceType == DeviceType.Desktop;
        velocity.Y = defaultVelocity;
    }

    protected override void Update()
    {
        if (characterController == null) return;
        var cc = characterController!;
        var body = transform;
        if (deviceType)
        {
            move = body.right * Input.GetAxisRaw("Horizontal") + body.forward * Input.GetAxisRaw("Vertical");
            // Diagonal keys would otherwise walk faster than straight ones.
            if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
            if (Input.GetKeyDown(KeyCode.Space)) Jump();
        }
        else
        {
            move = joystick == null ? Vector3.Zero : body.right * joystick!.Horizontal + body.forward * joystick.Vertical;
        }
        float amount = move.Length();

        if (cc.isGrounded && velocity.Y < 0f)
        {
            if (isJump || isFalling)
            {
                SendAction(PlayerActionEnum.JumpEnd);
                if (player != null)
                {
                    player!.SetAnim(player.GetDefaultAnim_BlendTree);
                    player.SetJumpAnim("jumpEnd");
                    player.CharacterLandSound();
                }
                SetFallDamage(false);
                isJump = false;
                isFalling = false;
            }
            jumpCount = 0;
            velocity.Y = defaultVelocity;
        }
        else if (!cc.isGrounded && velocity.Y < fallDelay - defaultVelocity && !isFalling)
        {
            isFalling = true;
            SetFallDamage(true);
            SendAction(PlayerActionEnum.FallStart);
            if (player != null) player!.SetAnim("fallStart");
        }

        if (move != Vector3.Zero && player != null) player!.ResetOtherAnimation();

        float dt = Time.deltaTime;
        velocity.Y += gravity * dt;
        cc.Move((move * speed + new Vector3(0f, velocity.Y, 0f)) * dt);
        if (player != null) player!.SetAnimFloat("speed", MathF.Min(1f, amount) * speed);
    }

    /// <summary>The jump button and the space key: one jump from the ground or a ledge, a second one with the boost.</summary>
    public void Jump()
    {
        if (jumpCount == 0) jumpCount = 1;
        else if (jumpCount == 1 && allowDoubleJump) jumpCount = 2;
        else return;
        InitialJump(jumpHeight);
    }

    public void Jump(float value) => InitialJump(value);

    /// <summary>A jump of the given height; jump pads use it too, without counting a jump.</summary>
    public void InitialJump(float value)
    {
        isJump = true;
        isFalling = true;
        SetFallDamage(true);
        velocity.Y = TakeOffSpeed(value, gravity);
        float dt = Time.deltaTime;
        velocity.Y += gravity * dt;
        if (characterController != null) characterController!.Move(new Vector3(0f, velocity.Y * dt, 0f));
        SendAction(PlayerActionEnum.Jump);
        if (player != null)
        {
            player!.SetJumpAnim(player.GetJumpAnim);
            if (player.GetCharacterAudio != null) player.GetCharacterAudio!.SoundJump();
        }
    }

    /// <summary>The upward speed that reaches <paramref name="height"/> under <paramref name="gravity"/> (negative).</summary>
    public static float TakeOffSpeed(float height, float gravity) => MathF.Sqrt(MathF.Max(0f, -2f * gravity * height));

    public void JoystickReset()
    {
        if (joystick != null) joystick!.ResetJoystick();
    }

    private void SetFallDamage(bool value)
    {
        if (characterFallDamage != null) characterFallDamage!.enabled = value;
    }

    private void SendAction(PlayerActionEnum action)
    {
        if (player != null && player!.PlayerNetworkSync != null) player.PlayerNetworkSync!.SendAction(action);
    }
}
