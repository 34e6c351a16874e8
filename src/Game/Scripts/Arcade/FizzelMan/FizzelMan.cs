using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The player's figure: turns from keys, swipes and buttons, faces where it runs, dies and comes back.</summary>
public class FizzelMan : MonoBehaviour
{
    public const string PlayerTag = "FizzelMan";

    public AnimatedSprite? deathSequence;
    public SpriteRenderer? spriteRenderer;
    public Collider2D? collider;
    public Movement? movement;

    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        collider = GetComponent<Collider2D>();
        movement = GetComponent<Movement>();
    }

    protected override void Update()
    {
        if (movement == null) return;
        if (Input.GetKeyDown(KeyCode.W) || Input.GetKeyDown(KeyCode.UpArrow)) up();
        else if (Input.GetKeyDown(KeyCode.S) || Input.GetKeyDown(KeyCode.DownArrow)) down();
        else if (Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.LeftArrow)) left();
        else if (Input.GetKeyDown(KeyCode.D) || Input.GetKeyDown(KeyCode.RightArrow)) right();

        var d = movement!.direction;
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
    }

    /// <summary>The on-screen buttons: 1 up, 2 down, 3 left, 4 right.</summary>
    public void control(int id)
    {
        switch (id)
        {
            case 1: up(); break;
            case 2: down(); break;
            case 3: left(); break;
            case 4: right(); break;
        }
    }

    public void up() => Turn(MazeDirection.Up);

    public void down() => Turn(MazeDirection.Down);

    public void left() => Turn(MazeDirection.Left);

    public void right() => Turn(MazeDirection.Right);

    private void Turn(Vector2 d)
    {
        if (movement != null) movement!.SetDirection(d);
    }

    public void ResetState()
    {
        enabled = true;
        if (spriteRenderer != null) spriteRenderer!.enabled = true;
        if (collider != null) collider!.enabled = true;
        if (deathSequence != null)
        {
            deathSequence!.enabled = false;
            if (deathSequence.spriteRenderer != null) deathSequence.spriteRenderer!.enabled = false;
        }
        if (movement != null) movement!.ResetState();
        gameObject.SetActive(true);
    }

    public void DeathSequence()
    {
        enabled = false;
        if (spriteRenderer != null) spriteRenderer!.enabled = false;
        if (collider != null) collider!.enabled = false;
        if (movement != null) movement!.enabled = false;
        if (deathSequence == null) return;
        // The death plays on the figure's own picture (the selected brawler).
        var picture = deathSequence!.spriteRenderer;
        if (picture != null && spriteRenderer != null)
        {
            picture!.sprite = spriteRenderer!.sprite;
            picture!.color = spriteRenderer!.color;
        }
        deathSequence!.enabled = true;
    }
}
