namespace Vorbix.Game;

/// <summary>
/// The product catalogue: every item the shop sells and every outfit part a character can wear.
/// The six category lists keep this order (0 to 5) wherever a category number is used.
/// </summary>
[Serializable]
public class CharacterMeshSO
{
    public List<CharacterMeshList> typeMeshList = new();
    public List<CharacterMeshList> typeAccessList = new();
    public List<CharacterMeshList> typeSkinColorList = new();
    public List<CharacterMeshList> characterBundleSkinsList = new();
    public List<CharacterMeshList> weapones_List = new();
    public List<CharacterMeshList> other_List = new();
    public List<CharacterMeshClass> clearCharacter = new();

    /// <summary>The six category lists by category number.</summary>
    public IReadOnlyList<List<CharacterMeshList>> Categories =>
        [typeMeshList, typeAccessList, typeSkinColorList, characterBundleSkinsList, weapones_List, other_List];

    /// <summary>
    /// The names a new profile starts with, each not owned: every body item, every accessory item but the
    /// first of its list (the empty slot), every skin colour and every bundle skin, in catalogue order.
    /// </summary>
    public IEnumerable<string> SeededItemNames()
    {
        foreach (var item in Items(typeMeshList, 0)) yield return item.name;
        foreach (var item in Items(typeAccessList, 1)) yield return item.name;
        foreach (var item in Items(typeSkinColorList, 0)) yield return item.name;
        foreach (var item in Items(characterBundleSkinsList, 0)) yield return item.name;
    }

    private static IEnumerable<CharacterMeshClass> Items(List<CharacterMeshList>? lists, int skip)
    {
        if (lists is null) yield break;
        foreach (var list in lists)
        {
            if (list?.meshList is null) continue;
            for (int i = skip; i < list.meshList.Count; i++)
                if (list.meshList[i] is { } item) yield return item;
        }
    }

    /// <summary>Problems that make the catalogue unusable; empty when it is sound.</summary>
    public List<string> CheckData()
    {
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in SeededItemNames())
        {
            if (string.IsNullOrEmpty(name)) problems.Add("an item has no name");
            else if (!seen.Add(name)) problems.Add($"item name '{name}' is used more than once");
        }
        return problems;
    }
}
