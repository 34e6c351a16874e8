using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Bobs a prop along an axis and back, eased at both ends, from the scene's update dispatcher.</summary>
public class OscillatePosition : MonoBehaviour, IUpdatable
{
    public Vector3 moveAxis = Vector3.UnitY;
    public float moveDistance = 2f;

    /// <summary>One full there-and-back cycle, in seconds.</summary>
    public float duration = 2f;
    public bool useRandomDelay;
    public float maxRandomDelay = 1f;

    public Vector3 startPosition;
    public float timeElapsed;
    public bool isReversing;
    public float randomDelay;

    /// <summary>Cubic ease in and out over [0, 1].</summary>
    public static float Ease(float t) => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(2f - 2f * t, 3f) / 2f;

    /// <summary>The eased share of one half cycle run so far, once the delay is over.</summary>
    public static float EasedProgress(float timeElapsed, float randomDelay, float duration)
    {
        float half = duration / 2f;
        return Ease(half > 0f ? Math.Clamp((timeElapsed - randomDelay) / half, 0f, 1f) : 1f);
    }

    protected override void Start()
    {
        startPosition = transform.position;
        if (useRandomDelay) randomDelay = GameRandom.Range(0f, maxRandomDelay);
        if (UpdateManager.Instance != null) UpdateManager.Instance!.Register(this);
    }

    protected override void OnDestroy()
    {
        if (UpdateManager.Instance != null) UpdateManager.Instance!.Unregister(this);
    }

    public void CustomUpdate()
    {
        if (timeElapsed < randomDelay)
        {
            timeElapsed += Time.deltaTime;
            return;
        }
        float e = EasedProgress(timeElapsed, randomDelay, duration);
        var axis = moveAxis.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(moveAxis);
        transform.position = startPosition + axis * moveDistance * (isReversing ? 1f - e : e);
        timeElapsed += Time.deltaTime;
        if (timeElapsed >= duration / 2f + randomDelay)
        {
            // The delay is waited once, before the first swing.
            timeElapsed = randomDelay;
            isReversing = !isReversing;
        }
    }
}
