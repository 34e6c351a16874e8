using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Plays the animation frames of whatever arcade picture its renderer shows (see <see cref="ArcadeArt.FramesOf"/>),
/// after the game scripts have set the picture for this frame; a still picture is left alone. Frames follow game
/// time, so a paused game stands still. <see cref="holdLast"/> gives the frame 0 most of the cycle (a blink).
/// </summary>
public class SpriteFrames : MonoBehaviour
{
    public SpriteRenderer? spriteRenderer;
    public float framesPerSecond = 6f;

    /// <summary>Seconds the first frame is held before the others play once (0: the frames loop evenly).</summary>
    public float holdFirst;

    /// <summary>Where in the cycle this one starts, so a row of the same picture does not move in step.</summary>
    public float phase;

    protected override void Awake()
    {
        if (spriteRenderer == null) spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer == null) Debug.LogWarning($"[SpriteFrames] {gameObject.name}: spriteRenderer is empty");
    }

    protected override void LateUpdate()
    {
        if (spriteRenderer == null) return;
        var frames = ArcadeArt.FramesOf(spriteRenderer!.sprite);
        if (frames == null) return;
        spriteRenderer!.sprite = frames[FrameAt(Time.time + phase, frames.Length, framesPerSecond, holdFirst)];
    }

    /// <summary>The frame shown at time <paramref name="t"/>.</summary>
    public static int FrameAt(float t, int count, float fps, float holdFirst)
    {
        if (count <= 1 || fps <= 0) return 0;
        float step = 1f / fps;
        // a phase may put the time before zero: count from the cycle's start either way
        if (holdFirst <= 0) return (int)BackdropScroll.Wrap(MathF.Floor(t * fps), count);
        float cycle = holdFirst + step * (count - 1);
        float into = BackdropScroll.Wrap(t, cycle);
        if (into < holdFirst) return 0;
        return Math.Min(count - 1, 1 + (int)((into - holdFirst) / step));
    }
}
