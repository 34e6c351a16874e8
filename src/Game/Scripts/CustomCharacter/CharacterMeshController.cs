using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The body and accessory renderers of a character model, one per catalogue slot (category 0 = body, 1 = accessories;
/// any other category is ignored where a category is taken).
/// </summary>
public class CharacterMeshController : MonoBehaviour
{
    public const string EmissionColor = "_EmissionColor";

    public MeshRenderer?[] characterMesh = [];
    public MeshRenderer?[] accessMesh = [];
    [Optional("a character built from separate part meshes has no single mesh")]
    public MeshRenderer? characterSingleMesh;
    public float emissionMultiplier = 3f;

    // Copies this model made; anything else in a slot may be shared and is copied before a live tint.
    private readonly HashSet<Material> ownCopies = new(ReferenceEqualityComparer.Instance);

    private MeshRenderer?[]? Slots(int category) => category switch
    {
        0 => characterMesh,
        1 => accessMesh,
        _ => null,
    };

    private MeshRenderer? Slot(int id, int category)
    {
        var slots = Slots(category);
        if (slots is null || id < 0 || id >= slots.Length) return null;
        var r = slots[id];
        return r == null ? null : r;
    }

    public int GetMeshArrSize(int category) => Slots(category)?.Length ?? 0;

    /// <summary>Slot id gets the mesh and its own copy of the material, tinted and lit as the item asks.</summary>
    public void SetMesh(Mesh? mesh, Material? material, bool coloring, bool emission, Color color, int id, int category)
    {
        if (Slot(id, category) is not { } r) return;
        r.sharedMesh = mesh;
        Material? copy = null;
        if (material is not null)
        {
            copy = new Material(material);
            if (coloring) copy.color = color;
            if (emission) copy.SetColor(EmissionColor, color * emissionMultiplier);
            ownCopies.Add(copy);
        }
        r.SetMaterial(0, copy);
    }

    /// <summary>Slot id gets the mesh and the material itself, untinted.</summary>
    public void SetMesh(Mesh? mesh, Material? material, int id, int category)
    {
        if (Slot(id, category) is not { } r) return;
        r.sharedMesh = mesh;
        r.SetMaterial(0, material);
    }

    public void SetColorSkin(Material? material)
    {
        foreach (var r in Live(characterMesh)) r.SetMaterial(1, material);
    }

    public void SetColorSkinOnly(Material? material)
    {
        foreach (var r in Live(characterMesh))
        {
            r.SetMaterial(0, null);
            r.SetMaterial(1, material);
        }
    }

    public void SetModelMaterial(Material? material)
    {
        foreach (var r in Live(characterMesh)) r.SetMaterial(0, material);
    }

    /// <summary>Live tint of one slot's current material (the shop's colour control).</summary>
    public void SetMeshColor(Color color, bool emission, int categoryId, int typeId)
    {
        if (Slot(typeId, categoryId) is not { } r || r.GetMaterial(0) is not { } m) return;
        if (!ownCopies.Contains(m))
        {
            m = new Material(m);
            ownCopies.Add(m);
            r.SetMaterial(0, m);
        }
        if (emission) m.SetColor(EmissionColor, color * emissionMultiplier);
        else m.color = color;
    }

    public bool GetMeshBool(int meshId, int category)
    {
        var slots = category == 0 ? characterMesh : accessMesh;
        return meshId >= 0 && meshId < slots.Length && slots[meshId] != null;
    }

    public void MeshZeroin(int categoryId, int typeId)
    {
        if (Slot(typeId, categoryId) is { } r) r.sharedMesh = null;
    }

    public void ClearAccess(bool clearHeadwear)
    {
        for (int i = clearHeadwear ? 0 : 1; i < accessMesh.Length; i++)
            if (accessMesh[i] != null) accessMesh[i]!.sharedMesh = null;
    }

    public void HideWristObject(bool value)
    {
    }

    /// <summary>Every body and accessory renderer enabled = value (hidden in the first-person camera mode).</summary>
    public void FirstPlayerController(bool value)
    {
        foreach (var r in Live(characterMesh)) r.enabled = value;
        foreach (var r in Live(accessMesh)) r.enabled = value;
    }

    public void EnableAllMeshes() => FirstPlayerController(true);

    public void HideAllMeshes() => FirstPlayerController(false);

    private static IEnumerable<MeshRenderer> Live(MeshRenderer?[] slots)
    {
        foreach (var r in slots)
            if (r != null) yield return r!;
    }
}
