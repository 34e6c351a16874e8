using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.Serialization;

namespace Vorbix.Game;

/// <summary>One primitive of a catalogue mesh, hung on a bone of the character model by name.</summary>
[Serializable]
public class CataloguePart
{
    public string shape = nameof(PrimitiveShape.Box);
    public float[] size = [1, 1, 1];
    public float[] offset = [0, 0, 0];

    /// <summary>0: the item's own material; 1: the skin.</summary>
    public int submesh;
    public string bone = "";
}

[Serializable]
public class CatalogueMesh
{
    public string name = "";
    public List<CataloguePart> parts = new();
}

[Serializable]
public class CatalogueMaterial
{
    public string name = "";
    public string color = "#FFFFFF";
    public string emission = "";
}

/// <summary>The meshes and materials the catalogue's items name, and the bot outfit gradients.</summary>
[Serializable]
public class CatalogueAssets
{
    public List<CatalogueMesh> meshes = new();
    public List<CatalogueMaterial> materials = new();
    public GradientNPC botGradients = new();
}

/// <summary>The catalogue as loaded: items joined to their meshes and materials. Shared by every model; read only.</summary>
public sealed class CatalogueData
{
    public const string CatalogueFile = "Catalogue.json";
    public const string AssetsFile = "CatalogueAssets.json";

    public required CharacterMeshSO catalogue { get; init; }
    public required GradientNPC botGradients { get; init; }
    public required IReadOnlyDictionary<string, Mesh> meshes { get; init; }
    public required IReadOnlyDictionary<string, Material> materials { get; init; }

    /// <summary>Problems found while joining names to assets (an unknown mesh, material, shape or bone).</summary>
    public required IReadOnlyList<string> problems { get; init; }

    private static CatalogueData? s_default;

    /// <summary>The shipped catalogue, read once.</summary>
    public static CatalogueData Default => s_default ??= Load(GameAssets.PathOf("Data"));

    internal static void ResetStatics() => s_default = null;

    public static CatalogueData Load(string folder)
    {
        var catalogue = Read<CharacterMeshSO>(Path.Combine(folder, CatalogueFile));
        var assets = Read<CatalogueAssets>(Path.Combine(folder, AssetsFile));
        // The catalogue's weapon table is the game's weapon list.
        var weapons = Path.Combine(folder, Path.GetFileName(WeaponListSO.DefaultPath));
        if (catalogue.WeaponListSO is null && File.Exists(weapons)) catalogue.WeaponListSO = WeaponListSO.Load(weapons);
        return Join(catalogue, assets);
    }

    private static T Read<T>(string path)
    {
        try
        {
            return JsonRecord.FromJson<T>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{Path.GetFileName(path)}: no data");
        }
        catch (JsonRecordException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
    }

    public static CatalogueData Join(CharacterMeshSO catalogue, CatalogueAssets assets)
    {
        var problems = new List<string>();
        var meshes = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        foreach (var m in assets.meshes)
        {
            if (m.parts.Count == 0) problems.Add($"mesh '{m.name}' has no parts");
            else if (!meshes.TryAdd(m.name, BuildMesh(m, problems))) problems.Add($"mesh '{m.name}' is defined twice");
        }
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var m in assets.materials)
        {
            if (!Color.TryParseHtml(m.color, out var c)) problems.Add($"material '{m.name}': bad colour '{m.color}'");
            var mat = new Material(m.name, c);
            if (m.emission.Length > 0)
            {
                if (Color.TryParseHtml(m.emission, out var e)) mat.emissionColor = e;
                else problems.Add($"material '{m.name}': bad emission '{m.emission}'");
            }
            if (!materials.TryAdd(m.name, mat)) problems.Add($"material '{m.name}' is defined twice");
        }
        foreach (var item in AllItems(catalogue))
        {
            if (!string.IsNullOrEmpty(item.mesh))
            {
                if (meshes.TryGetValue(item.mesh, out var mesh)) item.meshAsset = mesh;
                else problems.Add($"item '{item.name}': unknown mesh '{item.mesh}'");
            }
            if (!string.IsNullOrEmpty(item.material))
            {
                if (materials.TryGetValue(item.material, out var mat)) item.materialAsset = mat;
                else problems.Add($"item '{item.name}': unknown material '{item.material}'");
            }
        }
        return new CatalogueData
        {
            catalogue = catalogue,
            botGradients = assets.botGradients,
            meshes = meshes,
            materials = materials,
            problems = problems,
        };
    }

    private static Mesh BuildMesh(CatalogueMesh m, List<string> problems)
    {
        Mesh? mesh = null;
        foreach (var p in m.parts)
        {
            if (!Enum.TryParse<PrimitiveShape>(p.shape, out var shape)) problems.Add($"mesh '{m.name}': unknown shape '{p.shape}'");
            int bone = CharacterModel.BoneIndex(p.bone);
            if (bone < 0) problems.Add($"mesh '{m.name}': unknown bone '{p.bone}'");
            if (p.size.Length != 3 || p.offset.Length != 3)
            {
                problems.Add($"mesh '{m.name}': size and offset take three numbers");
                continue;
            }
            var size = new Vector3(p.size[0], p.size[1], p.size[2]);
            var offset = new Vector3(p.offset[0], p.offset[1], p.offset[2]);
            if (mesh is null) mesh = new Mesh(m.name, shape, size, offset) { submesh = p.submesh, bone = bone };
            else mesh.extraParts.Add(new MeshPart(shape, size, offset, p.submesh, bone));
        }
        return mesh ?? new Mesh(m.name, PrimitiveShape.Box);
    }

    /// <summary>Every item of the six categories, the empty-slot items and the bundles' rows.</summary>
    public static IEnumerable<CharacterMeshClass> AllItems(CharacterMeshSO catalogue)
    {
        foreach (var category in catalogue.Categories)
            foreach (var list in category)
                foreach (var item in list.meshList)
                {
                    yield return item;
                    if (item.characterSkinSO is { } bundle)
                        foreach (var row in bundle.meshList)
                            foreach (var part in row.meshList) yield return part;
                }
        foreach (var item in catalogue.clearCharacter) yield return item;
    }
}
