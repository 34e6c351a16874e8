namespace Vorbix.Game;

/// <summary>A bundle skin: rows of items that dress a whole character.</summary>
[Serializable]
public class CharacterSkinSO
{
    public Status productStatus;
    public bool renderEmptySlotsHidden;
    public int shopTab;
    public List<CharacterMeshList> meshList = new();
}
