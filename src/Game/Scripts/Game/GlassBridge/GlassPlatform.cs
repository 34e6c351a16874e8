using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// One glass panel of the bridge: safe panels carry the walker on their solid collider, breakable ones shatter under
/// whoever steps on them. Either way the manager hears of the step.
/// </summary>
public class GlassPlatform : MonoBehaviour
{
    public GameObject? model;
    public Collider? platformBaseTrigger;
    public Collider? platformDestroyTrigger;
    public Collider? collider;
    public AudioSource? audioSource;
    public ParticleSystem? shatteringParticle;
    public ParticleSystem? explosionParticle;
    public NavMeshObstacle? obstacle;
    public bool platformMarker;
    public bool platformDestroy;
    public bool platformUsed;
    public GlassBridge? glassBridge;
    [Optional("the character standing on the panel, none while it is free")]
    public Character? currentCharacter;

    public bool SetPlatformMarker
    {
        set => platformMarker = value;
    }

    public GlassBridge SetGassBridge
    {
        set => glassBridge = value;
    }

    public bool SetPlatformUsed
    {
        set => platformUsed = value;
    }

    public Collider? GetTrigger => platformBaseTrigger;

    protected override void Awake() => ResetPlatform();

    /// <summary>Every panel starts safe; the manager picks the breakable one of each pair.</summary>
    public void ResetPlatform()
    {
        platformDestroy = false;
        platformUsed = false;
        Enable(collider, true);
        Enable(platformBaseTrigger, true);
        Enable(platformDestroyTrigger, false);
    }

    public void SetPlatformDestroy()
    {
        platformDestroy = true;
        Enable(collider, false);
        Enable(platformBaseTrigger, false);
        Enable(platformDestroyTrigger, true);
    }

    /// <summary>The panel is gone: nothing stands on it and paths go around its place.</summary>
    public void DestroyPanel()
    {
        if (audioSource != null) audioSource!.Play();
        currentCharacter = null;
        ObstacleEnable(true);
        Enable(platformBaseTrigger, false);
        Enable(platformDestroyTrigger, false);
        Enable(collider, false);
        if (model != null) model!.SetActive(false);
    }

    /// <summary>The end of the round blows up every panel, broken or not.</summary>
    public void Explosion()
    {
        DestroyPanel();
        if (explosionParticle != null) explosionParticle!.Play();
    }

    /// <summary>Paths keep off a panel unless it is known to hold.</summary>
    public void DisableNavMeshArea() => ObstacleEnable(!platformMarker);

    public void ObstacleEnable(bool value)
    {
        if (obstacle != null) obstacle!.enabled = value;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var character = other.gameObject.GetComponent<Character>();
        if (character == null) return;
        currentCharacter = character;
        bool broke = platformDestroy;
        if (broke)
        {
            character!.StartFalling();
            DestroyPanel();
            if (shatteringParticle != null) shatteringParticle!.Play();
        }
        if (glassBridge != null) glassBridge!.PanelPassed(!broke, platformUsed, this);
        platformUsed = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var character = other.gameObject.GetComponent<Character>();
        if (character != null && ReferenceEquals(character, currentCharacter)) currentCharacter = null;
    }

    private static void Enable(Collider? c, bool value)
    {
        if (c != null) c!.enabled = value;
    }
}
