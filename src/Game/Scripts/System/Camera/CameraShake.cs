using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// Jitters its own transform, a child of the camera's wall-pulled transform, so the shake rides on top of the pull and
/// never drags the camera back to where it once was.
/// </summary>
public class CameraShake : MonoBehaviour
{
    /// <summary>Below this the shake is over.</summary>
    public const float RestMagnitude = 1e-3f;

    public float shakeMagnitude;
    public float shakeDecay = 5f;
    public Vector3 originalPosition;

    protected override void Start() => originalPosition = transform.localPosition;

    protected override void Update()
    {
        if (shakeMagnitude <= 0f) return;
        transform.localPosition = originalPosition + GameRandom.insideUnitSphere * shakeMagnitude;
        shakeMagnitude -= shakeMagnitude * MathF.Min(1f, Time.deltaTime * shakeDecay);
        if (shakeMagnitude < RestMagnitude)
        {
            shakeMagnitude = 0f;
            transform.localPosition = originalPosition;
        }
    }

    public void AddShake(float intensity) => shakeMagnitude += intensity;
}
