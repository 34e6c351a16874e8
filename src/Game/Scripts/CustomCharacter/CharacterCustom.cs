using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The player's own outfit: the equip choices in the preference store, their application to a model, the outfit record
/// sent at join, and the dressing of remote avatars from other players' records. Holds no copy of the choices.
/// </summary>
public class CharacterCustom : MonoBehaviour
{
    public const string ColorSuffix = "_color";
    public const string ColorSkinTypeKey = "ColorSkinType";
    public const string ResetMarkerKey = "ResetSkinVorbix";

    public CharacterMeshSO? characterMeshSO;
    public CharacterMeshController? meshController;
    public bool resetSkin;
    public List<List<CharacterMeshList>> categoryList = new();

    protected override void Awake() => BuildCategories();

    private void BuildCategories()
    {
        categoryList = characterMeshSO is null ? new() : [characterMeshSO.typeMeshList, characterMeshSO.typeAccessList];
    }

    protected override void Start()
    {
        if (resetSkin) ResetPlayerSkin();
        if (!PlayerPrefs.HasKey(ResetMarkerKey))
        {
            PlayerPrefs.SetInt(ResetMarkerKey, 1);
            ResetPlayerSkin();
        }
        InitialMesh(0);
        InitialMesh(1);
        // The chosen skin colour is worn too, in the menu and in every match.
        InitialColorSkin();
    }

    // A catalogue given after creation still gets its category list.
    private void EnsureCategories()
    {
        if (categoryList.Count == 0 && characterMeshSO is not null) BuildCategories();
    }

    private List<CharacterMeshList>? Category(int c)
    {
        EnsureCategories();
        return c >= 0 && c < categoryList.Count ? categoryList[c] : null;
    }

    private int ModelSlots(CharacterMeshController? model, int c) => model == null ? 0 : model!.GetMeshArrSize(c);

    public void ResetPlayerSkin()
    {
        EnsureCategories();
        for (int c = 0; c < Math.Min(2, categoryList.Count); c++)
        {
            var slots = categoryList[c];
            int n = Math.Min(ModelSlots(meshController, c), slots.Count);
            for (int i = 0; i < n; i++)
                if (slots[i] is { } slot) PlayerPrefs.DeleteKey(slot.typeMeshName);
        }
        var skins = characterMeshSO?.typeSkinColorList;
        if (skins is { Count: > 0 })
        {
            int t = PlayerPrefs.GetInt(ColorSkinTypeKey, 0);
            if (t >= 0 && t < skins.Count && skins[t] is { } list) PlayerPrefs.DeleteKey(list.typeMeshName);
        }
        PlayerPrefs.DeleteKey(ColorSkinTypeKey);
    }

    public void InitialPlayerSkin()
    {
        InitialMesh(0);
        InitialMesh(1);
        InitialColorSkin();
    }

    /// <summary>Dresses one category of the model from the stored choices; a stored index outside its list becomes 0.</summary>
    public void InitialMesh(int categoryId)
    {
        if (Category(categoryId) is not { } slots || characterMeshSO is null || meshController == null) return;
        int n = Math.Min(ModelSlots(meshController, categoryId), slots.Count);
        for (int i = 0; i < n; i++)
        {
            var slot = slots[i];
            if (slot?.meshList is not { Count: > 0 } items) continue;
            int id = PlayerPrefs.GetInt(slot.typeMeshName, 0);
            if (id < 0 || id >= items.Count)
            {
                PlayerPrefs.SetInt(slot.typeMeshName, 0);
                id = 0;
            }
            var color = characterMeshSO.color_Gradient.Evaluate(PlayerPrefs.GetFloat(slot.typeMeshName + ColorSuffix, 0f));
            Dress(meshController!, items[id], color, i, categoryId);
        }
    }

    private static void Dress(CharacterMeshController model, CharacterMeshClass item, Color color, int slot, int category)
        => model.SetMesh(item.meshAsset, item.materialAsset, item.coloring, item.emission, color, slot, category);

    /// <summary>
    /// Puts the stored skin colour on the model (the skin parts of the body items have no other material). A stored
    /// choice outside its lists shows the first skin colour.
    /// </summary>
    public void InitialColorSkin()
    {
        if (meshController == null) return;
        int t = PlayerPrefs.GetInt(ColorSkinTypeKey, 0);
        var skins = characterMeshSO?.typeSkinColorList;
        int id = skins is not null && t >= 0 && t < skins.Count && skins[t] is { } list ? PlayerPrefs.GetInt(list.typeMeshName, 0) : 0;
        ApplySkin(meshController!, t, id);
    }

    private void ApplySkin(CharacterMeshController model, int type, int id)
    {
        var skins = characterMeshSO?.typeSkinColorList;
        if (skins is not { Count: > 0 }) return;
        if (type < 0 || type >= skins.Count || skins[type]?.meshList is not { Count: > 0 }) (type, id) = (0, 0);
        var items = skins[type]?.meshList;
        if (items is not { Count: > 0 }) return;
        if (id < 0 || id >= items.Count) id = 0;
        model.SetColorSkin(items[id].materialAsset);
    }

    /// <summary>Stored item indexes, one per model slot, sent as stored (no range check).</summary>
    public int[] GetMeshId(int categoryId)
    {
        if (Category(categoryId) is not { } slots) return [];
        var ids = new int[ModelSlots(meshController, categoryId)];
        for (int i = 0; i < Math.Min(ids.Length, slots.Count); i++)
            if (slots[i] is { } slot) ids[i] = PlayerPrefs.GetInt(slot.typeMeshName, 0);
        return ids;
    }

    public float[] GetMeshColor(int categoryId)
    {
        if (Category(categoryId) is not { } slots) return [];
        var colors = new float[ModelSlots(meshController, categoryId)];
        for (int i = 0; i < Math.Min(colors.Length, slots.Count); i++)
            if (slots[i] is { } slot) colors[i] = PlayerPrefs.GetFloat(slot.typeMeshName + ColorSuffix, 0f);
        return colors;
    }

    public PlayerSkinData GetPlayerSkinData()
    {
        var data = new PlayerSkinData
        {
            mainMeshId = GetMeshId(0),
            mainMesh_color = GetMeshColor(0),
            accessMeshId = GetMeshId(1),
            accessMesh_color = GetMeshColor(1),
        };
        int t = PlayerPrefs.GetInt(ColorSkinTypeKey, 0);
        var skins = characterMeshSO?.typeSkinColorList;
        if (skins is not null && t >= 0 && t < skins.Count && skins[t] is { } list)
        {
            data.skinColorType = t;
            data.skinColorId = PlayerPrefs.GetInt(list.typeMeshName, 0);
        }
        return data;
    }

    /// <summary>
    /// Dresses a remote avatar from another player's record. The record comes from the network: an id outside its list
    /// (negative too) shows item 0, and a colour position is held to 0..1, a non-finite one read as 0. The record's skin
    /// colour is put on too; one outside the lists shows the first skin colour.
    /// </summary>
    public void InitialMeshOnlinePlayer(CharacterMeshController? model, PlayerSkinData? record)
    {
        if (model == null || record is null || characterMeshSO is null) return;
        DressRemote(model!, 0, record.mainMeshId, record.mainMesh_color);
        DressRemote(model!, 1, record.accessMeshId, record.accessMesh_color);
        ApplySkin(model!, record.skinColorType, record.skinColorId);
    }

    private void DressRemote(CharacterMeshController model, int category, int[]? ids, float[]? colors)
    {
        if (ids is null || Category(category) is not { } slots) return;
        int n = Math.Min(Math.Min(model.GetMeshArrSize(category), ids.Length), slots.Count);
        for (int i = 0; i < n; i++)
        {
            var slot = slots[i];
            if (slot?.meshList is not { Count: > 0 } items) continue;
            int id = ids[i];
            if (id < 0 || id >= items.Count) id = 0;
            float position = colors is not null && i < colors.Length ? SafePosition(colors[i]) : 0f;
            Dress(model, items[id], characterMeshSO!.color_Gradient.Evaluate(position), i, category);
        }
    }

    internal static float SafePosition(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}
