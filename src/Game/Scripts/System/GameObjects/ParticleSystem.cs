using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>A one-shot effect: its object (a flash, a puff) shows for <see cref="duration"/> seconds when played.</summary>
public class ParticleSystem : MonoBehaviour
{
    public float duration = 0.05f;
    public GameObject? visual;
    public int playCount;
    private float left;

    public bool isPlaying => left > 0f;

    public void Play()
    {
        playCount++;
        left = duration;
        if (visual != null) visual!.SetActive(true);
    }

    public void Stop()
    {
        left = 0f;
        if (visual != null) visual!.SetActive(false);
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.deltaTime;
        if (left <= 0f) Stop();
    }
}
