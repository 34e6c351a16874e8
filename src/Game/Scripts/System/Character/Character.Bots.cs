namespace Vorbix.Game;

public partial class Character
{
    public virtual CharacterBar? GetCharacterBar => null;

    public virtual AICharacter? GetAICharacter() => null;

    public virtual void SetOutfit(CharacterMeshSO givenOutfit, CharacterMeshSO characterMeshSO, GradientNPC gradientNPC, int skinTypeId)
    {
    }

    public virtual void SetRandomOutfit(CharacterMeshSO characterMeshSO, GradientNPC gradientNPC)
    {
    }

    public virtual void SetRandomSkin(CharacterMeshSO characterMeshSO, GradientNPC gradientNPC)
    {
    }

    public virtual EnemyMoveTo? GetEnemyMoveTo() => null;
}
