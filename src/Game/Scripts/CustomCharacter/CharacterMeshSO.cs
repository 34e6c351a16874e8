using Vorbix.Engine;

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
    public WeaponListSO? WeaponListSO;
    public List<CharacterMeshList> weapones_List = new();
    public List<CharacterMeshList> other_List = new();

    /// <summary>The one colour scale: a position 0..1 gives a colour.</summary>
    public Gradient color_Gradient = new(new GradientColorKey(Color.white, 0f));
    public List<CharacterMeshClass> clearCharacter = new();

    /// <summary>Preference keys of the equip state that are not slot names.</summary>
    public static readonly string[] FixedKeys = [CharacterCustom.ColorSkinTypeKey, CharacterCustom.ResetMarkerKey];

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

    /// <summary>
    /// The full check of shipped data: names unique over every item of the six categories, no item name equal to a
    /// preference key of the equip state, slot names unique, and the body and accessory lists matching the model's slots.
    /// </summary>
    public List<string> CheckData(int bodySlots, int accessorySlots)
    {
        var problems = CheckData();
        var keys = new HashSet<string>(FixedKeys, StringComparer.Ordinal);
        foreach (var category in new[] { typeMeshList, typeAccessList, typeSkinColorList })
            foreach (var list in category)
            {
                if (string.IsNullOrEmpty(list.typeMeshName)) problems.Add("a slot has no name");
                else if (!keys.Add(list.typeMeshName) || !keys.Add(list.typeMeshName + CharacterCustom.ColorSuffix))
                    problems.Add($"slot name '{list.typeMeshName}' is used more than once");
            }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int c = 0; c < Categories.Count; c++)
            foreach (var list in Categories[c])
            {
                if (list.meshList.Count == 0) problems.Add($"slot '{list.typeMeshName}' of category {c} has no items");
                foreach (var item in list.meshList)
                {
                    if (!names.Add(item.name)) problems.Add($"item name '{item.name}' appears twice in the catalogue");
                    if (keys.Contains(item.name)) problems.Add($"item name '{item.name}' clashes with a preference key");
                }
            }
        foreach (var list in characterBundleSkinsList)
            foreach (var item in list.meshList)
                if (item.characterSkinSO is { } bundle) CheckBundle(item.name, bundle, bodySlots, accessorySlots, problems);
        if (typeMeshList.Count != bodySlots) problems.Add($"{typeMeshList.Count} body slots for a model with {bodySlots}");
        if (typeAccessList.Count != accessorySlots) problems.Add($"{typeAccessList.Count} accessory slots for a model with {accessorySlots}");
        if (clearCharacter.Count != bodySlots) problems.Add($"{clearCharacter.Count} empty-slot items for {bodySlots} body slots");
        return problems;
    }

    // Row 0: one item per body slot; row 1: one per accessory slot (one without a mesh leaves the slot alone); row 2:
    // the skin material in item 0. The worn bundle is stored as item indexes of the slots, so every part that is put on
    // must also be an item of its slot (a skin part of a skin-colour list), or the outfit is lost at the next start.
    private void CheckBundle(string name, CharacterSkinSO bundle, int bodySlots, int accessorySlots, List<string> problems)
    {
        var rows = bundle.meshList;
        if (rows.Count < 2 || rows[0].meshList.Count != bodySlots || rows[1].meshList.Count != accessorySlots)
        {
            problems.Add($"bundle '{name}' needs a body row of {bodySlots} and an accessory row of {accessorySlots} items");
            return;
        }
        for (int k = 0; k < Math.Min(bodySlots, typeMeshList.Count); k++)
        {
            var part = rows[0].meshList[k];
            if (!typeMeshList[k].meshList.Exists(i => i.name == part.name))
                problems.Add($"bundle '{name}': body item '{part.name}' names no item of slot '{typeMeshList[k].typeMeshName}'");
        }
        for (int k = 0; k < Math.Min(accessorySlots, typeAccessList.Count); k++)
        {
            var part = rows[1].meshList[k];
            if (!string.IsNullOrEmpty(part.mesh) && !typeAccessList[k].meshList.Exists(i => i.name == part.name))
                problems.Add($"bundle '{name}': accessory item '{part.name}' names no item of slot '{typeAccessList[k].typeMeshName}'");
        }
        if (rows.Count > 2 && (rows[2].meshList.Count == 0 || string.IsNullOrEmpty(rows[2].meshList[0].material)))
            problems.Add($"bundle '{name}': the skin row has no material");
        else if (rows.Count > 2 && !typeSkinColorList.Exists(l => l.meshList.Exists(i => i.name == rows[2].meshList[0].name)))
            problems.Add($"bundle '{name}': skin item '{rows[2].meshList[0].name}' is in no skin-colour list");
    }
}
