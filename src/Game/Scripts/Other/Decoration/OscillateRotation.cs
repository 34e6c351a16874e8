using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Swings a prop about one of its own axes and back, optionally resting at each end.</summary>
public class OscillateRotation : MonoBehaviour, IUpdatable
{
    public Vector3 rotationAxis = Vector3.UnitY;
    public float rotationAngle = 45f;
    public float duration = 2f;
    public bool useRandomDelay;
    public float maxRandomDelay = 1f;
    public float minRandomDelay = 1f;

    public Quaternion startRotation = Quaternion.Identity;
    public float timeElapsed;
    public bool isReversing;
    public float randomDelay;

    protected override void Start()
    {
        startRotation = transform.rotation;
        if (useRandomDelay) randomDelay = GameRandom.Range(minRandomDelay, maxRandomDelay);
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
        float e = OscillatePosition.EasedProgress(timeElapsed, randomDelay, duration);
        float angle = rotationAngle * (isReversing ? 1f - e : e);
        var swing = rotationAxis.Length() < 1e-5f
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(rotationAxis), angle * MathUtil.Deg2Rad);
        transform.rotation = startRotation * swing;
        timeElapsed += Time.deltaTime;
        if (timeElapsed >= duration / 2f + randomDelay)
        {
            // Back to zero: the delay is waited again at this end of the swing.
            isReversing = !isReversing;
            timeElapsed = 0f;
        }
    }
}
