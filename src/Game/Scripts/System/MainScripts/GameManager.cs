using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The match manager base: what every mode shares, and the hooks characters reach it through.</summary>
[Stub("the match frame work completes the manager's fields and hooks")]
public partial class GameManager : MonoBehaviour
{
    public Player? player;
    public Transform? bulletParent;
    public ScenePoolObjects? scenePoolObjects;

    public Transform? GetBulletsParent => bulletParent;

    public Player? GetPlayer => player;

    public ScenePoolObjects? ScenePoolObjects => scenePoolObjects;

    /// <summary>The killing damage had no sender character.</summary>
    public virtual void CharacterDead(Character character)
    {
    }

    public virtual void CharacterDead(Character character, Character damageSender)
    {
    }

    public virtual void CharacterRespawn(Character character)
    {
    }

    public virtual void TeamAssistScore(Character damageSender)
    {
    }

    /// <summary>Adds a kill-feed line.</summary>
    [Stub]
    public void SetKillTabInfo(bool killerOnLocalTeam, string killerName, bool victimOnLocalTeam, string victimName)
    {
    }
}
