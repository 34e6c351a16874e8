namespace Vorbix.Engine;

/// <summary>
/// A soft round shadow on the ground under its object (a character's feet): cheap enough for every quality level, it
/// fades as the object rises above what is under it.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Radius of the shadow on the ground.</summary>
    public float radius = 0.55f;
}
