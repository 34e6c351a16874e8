using Vorbix.Engine;

namespace Vorbix.Game;

public enum TriggerStateEnum
{
    underTrigger = 0,
    startPlatformTrigger = 1,
    endPlatformTrigger = 2,
}

/// <summary>The bridge's area volumes: the drop under it, the start platform at the end of time, the end platform.</summary>
public class GlassBridgeTrigger : MonoBehaviour
{
    public TriggerStateEnum triggerState;
    public GlassBridge? glassBridge;

    public bool TriggerState
    {
        set => gameObject.SetActive(value);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var character = other.gameObject.GetComponent<Character>();
        if (character == null || glassBridge == null) return;
        var c = character!;
        switch (triggerState)
        {
            case TriggerStateEnum.underTrigger:
                c.Kill(null, nameof(DamageAnim.falling));
                glassBridge!.CharacterDead(c);
                break;
            case TriggerStateEnum.startPlatformTrigger:
                glassBridge!.CharacterEndKill(c);
                break;
            case TriggerStateEnum.endPlatformTrigger:
                if (c.isPlayer) glassBridge!.PlayerWin();
                else glassBridge!.UnlistCharacter(c);
                break;
        }
    }
}
