using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The body and accessory renderers of a character model, one per catalogue slot.</summary>
[Stub("the customisation work completes the slots and their operations")]
public class CharacterMeshController : MonoBehaviour
{
    /// <summary>Slot id gets the mesh and the material itself, untinted.</summary>
    [Stub]
    public void SetMesh(Mesh? mesh, Material? material, int id, int category)
    {
    }

    [Stub]
    public void HideWristObject(bool value)
    {
    }

    /// <summary>Every body and accessory renderer enabled = value.</summary>
    [Stub]
    public void FirstPlayerController(bool value)
    {
    }

    [Stub]
    public void EnableAllMeshes()
    {
    }

    [Stub]
    public void HideAllMeshes()
    {
    }
}
