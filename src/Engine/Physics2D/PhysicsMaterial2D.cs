namespace Vorbix.Engine;

/// <summary>
/// How a 2D collider's surface answers a contact. Read when the collider enters the world. Two surfaces mix as the
/// square root of the frictions' product and the larger bounciness.
/// </summary>
public sealed class PhysicsMaterial2D
{
    public PhysicsMaterial2D(string name = "PhysicsMaterial2D", float friction = 0.4f, float bounciness = 0f)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public string name;
    public float friction;
    public float bounciness;
}
