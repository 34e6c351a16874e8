using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Prints the number of the vest a character wears over its head: the vest's material is named by it.</summary>
public class VestNumber : MonoBehaviour
{
    public CharacterMeshController? meshController;
    public Text? label;

    protected override void LateUpdate()
    {
        if (label == null) return;
        var r = meshController != null && meshController!.accessMesh.Length > GlassBridge.VestSlot ? meshController.accessMesh[GlassBridge.VestSlot] : null;
        // Hidden with the vest: the player's own first-person view shows no number.
        bool shown = r != null && r!.enabled && r.sharedMesh is not null && r.GetMaterial(0) is not null;
        label!.text = shown ? r!.GetMaterial(0)!.name : "";
    }
}
