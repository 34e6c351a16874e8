using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A pellet the player eats by running over it.</summary>
public class Pellet : MonoBehaviour
{
    public int points = 1;

    protected virtual void Eat()
    {
        var rules = FindObjectOfType<GameManagerFizzelMan>();
        if (rules != null) rules!.PelletEaten(this);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag(FizzelMan.PlayerTag)) Eat();
    }
}

/// <summary>A pellet that makes every ghost flee for a while.</summary>
public class PowerPellet : Pellet
{
    public float duration = 8f;

    protected override void Eat()
    {
        var rules = FindObjectOfType<GameManagerFizzelMan>();
        if (rules != null) rules!.PowerPelletEaten(this);
    }
}
