using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// The character model built from primitive parts: a small skeleton of bones, one renderer per catalogue slot whose
/// mesh parts hang on those bones, the animator and the procedural pose. The hand's "WeaponSocket" takes weapon models.
/// </summary>
public static class CharacterModel
{
    public const string WeaponSocketName = "WeaponSocket";

    /// <summary>Bones in index order; catalogue mesh parts name them.</summary>
    public static readonly string[] BoneNames =
        ["Hips", "Spine", "Head", "ArmL", "ArmR", "HandL", "HandR", "LegL", "LegR", "FootL", "FootR"];

    public static readonly string[] BodySlots = ["Head", "Torso", "Arms", "Hands", "Legs", "Shoes"];

    /// <summary>Slot 0 is the headwear.</summary>
    public static readonly string[] AccessorySlots = ["Hat", "Glasses", "Mask", "Backpack", "Belt"];

    // Where each slot's renderer object sits (parts without a bone follow it).
    private static readonly string[] BodySlotBones = ["Head", "Spine", "Spine", "Spine", "Hips", "Hips"];
    private static readonly string[] AccessorySlotBones = ["Head", "Head", "Head", "Spine", "Hips"];

    public static int BoneIndex(string name) => Array.IndexOf(BoneNames, name);

    /// <summary>The hand socket under a model (or any object holding one), searched through the whole tree.</summary>
    public static Transform? Socket(Transform root)
    {
        foreach (var child in root.Children)
        {
            if (child.gameObject.name == WeaponSocketName) return child;
            if (Socket(child) is { } found) return found;
        }
        return null;
    }

    private static readonly (string name, string parent, Vector3 position)[] Skeleton =
    [
        ("Hips", "", new Vector3(0, 0.95f, 0)),
        ("Spine", "Hips", new Vector3(0, 0.05f, 0)),
        ("Head", "Spine", new Vector3(0, 0.62f, 0)),
        ("ArmL", "Spine", new Vector3(-0.33f, 0.52f, 0)),
        ("ArmR", "Spine", new Vector3(0.33f, 0.52f, 0)),
        ("HandL", "ArmL", new Vector3(0, -0.56f, 0)),
        ("HandR", "ArmR", new Vector3(0, -0.56f, 0)),
        ("LegL", "Hips", new Vector3(-0.13f, 0, 0)),
        ("LegR", "Hips", new Vector3(0.13f, 0, 0)),
        ("FootL", "LegL", new Vector3(0, -0.86f, 0)),
        ("FootR", "LegR", new Vector3(0, -0.86f, 0)),
    ];

    /// <summary>
    /// A model named name with empty slots: the object carries the <see cref="CharacterMeshController"/>, the
    /// <see cref="Animator"/> and the <see cref="CharacterModelPose"/>.
    /// </summary>
    public static GameObject Build(string name = "CharacterModel")
    {
        var root = new GameObject(name);
        Attach(root);
        return root;
    }

    /// <summary>
    /// Builds the bones and slots under an existing model object (a character prefab's "Model"), reusing its
    /// <see cref="CharacterMeshController"/> and <see cref="Animator"/> when it has them.
    /// </summary>
    public static void Attach(GameObject root)
    {
        var bones = new Transform[BoneNames.Length];
        foreach (var (bone, parent, position) in Skeleton)
        {
            var go = new GameObject(bone);
            go.transform.SetParent(parent.Length == 0 ? root.transform : bones[BoneIndex(parent)], false);
            go.transform.localPosition = position;
            bones[BoneIndex(bone)] = go.transform;
        }
        var socket = new GameObject(WeaponSocketName);
        socket.transform.SetParent(bones[BoneIndex("HandR")], false);
        socket.transform.localPosition = new Vector3(0, -0.06f, 0.04f);
        socket.transform.localRotation = MathUtil.Euler(new Vector3(90, 0, 0)); // the barrel points where the arm points

        var controller = root.GetComponent<CharacterMeshController>();
        if (controller == null) controller = root.AddComponent<CharacterMeshController>();
        controller!.characterMesh = Slots(BodySlots, BodySlotBones, bones);
        controller.accessMesh = Slots(AccessorySlots, AccessorySlotBones, bones);
        var animator = root.GetComponent<Animator>();
        if (animator == null) animator = root.AddComponent<Animator>();
        var pose = root.AddComponent<CharacterModelPose>();
        pose.bones = bones;
        pose.animator = animator;
        pose.CaptureRest();
        if (root.GetComponent<BlobShadow>() == null) root.AddComponent<BlobShadow>();
        CharacterFace.Attach(bones[BoneIndex("Head")]);
    }

    private static MeshRenderer?[] Slots(string[] names, string[] at, Transform[] bones)
    {
        var slots = new MeshRenderer?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var go = new GameObject(names[i]);
            go.transform.SetParent(bones[BoneIndex(at[i])], false);
            var r = go.AddComponent<MeshRenderer>();
            r.useMesh = true;
            r.bones = bones;
            slots[i] = r;
        }
        return slots;
    }

    /// <summary>A model dressed with item 0 of every slot and the first skin colour, for scenes without a profile.</summary>
    public static GameObject BuildDressed(CatalogueData data, string name = "CharacterModel")
    {
        var go = Build(name);
        DressDefault(go.GetComponent<CharacterMeshController>()!, data);
        return go;
    }

    /// <summary>Item 0 of every slot at its own colour position, and the first skin colour: the look before any outfit.</summary>
    public static void DressDefault(CharacterMeshController model, CatalogueData data)
    {
        var c = data.catalogue;
        for (int cat = 0; cat < 2; cat++)
        {
            var lists = cat == 0 ? c.typeMeshList : c.typeAccessList;
            for (int i = 0; i < Math.Min(lists.Count, model.GetMeshArrSize(cat)); i++)
            {
                if (lists[i].meshList is not { Count: > 0 } items) continue;
                var item = items[0];
                model.SetMesh(item.meshAsset, item.materialAsset, item.coloring, item.emission,
                    c.color_Gradient.Evaluate(item.sliderValue), i, cat);
            }
        }
        if (c.typeSkinColorList is [{ meshList: [var skin, ..] }, ..]) model.SetColorSkin(skin.materialAsset);
    }

    /// <summary>The names of the items in a model's slots, body then accessories (empty for an empty slot).</summary>
    public static string[] SlotItems(CharacterMeshController model, CatalogueData data)
    {
        var byMesh = new Dictionary<Mesh, string>(ReferenceEqualityComparer.Instance);
        foreach (var list in data.catalogue.typeMeshList.Concat(data.catalogue.typeAccessList))
            foreach (var item in list.meshList)
                if (item.meshAsset is { } m) byMesh.TryAdd(m, item.name);
        return model.characterMesh.Concat(model.accessMesh)
            .Select(r => r != null && r!.sharedMesh is { } m ? byMesh.GetValueOrDefault(m, m.name) : "")
            .ToArray();
    }
}
