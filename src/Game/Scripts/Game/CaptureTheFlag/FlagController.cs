using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// One team's flag: rests on its base or rides above its carrier, and tells the manager when the local player
/// touches it. The server decides who carries it; this only shows it.
/// </summary>
public class FlagController : MonoBehaviour
{
    public Transform? baseTransform;
    public Transform? flagVisual;
    public Vector3 carryOffset = new(0f, 2.2f, -0.25f);
    public Material?[] teamMaterials = [];
    public MeshRenderer?[] teamColoredRenderers = [];
    public CaptureTheFlag? manager;
    public int flagTeam;
    [Optional("none while the flag rests on its base")]
    public Character? carrier;

    public void Initial(CaptureTheFlag manager, int flagTeam)
    {
        this.manager = manager;
        this.flagTeam = flagTeam;
        var local = manager.player != null ? manager.player!.teamId : 0;
        ApplyTeamMaterial(flagTeam != local ? 1 : 0);
        if (carrier == null) PlaceHome();
    }

    public void SetCarrier(Character? character) => carrier = character;

    public void PlaceHome()
    {
        if (flagVisual == null || baseTransform == null) return;
        flagVisual!.position = baseTransform!.position;
        flagVisual.rotation = baseTransform.rotation;
    }

    public void ApplyTeamMaterial(int index)
    {
        if (index < 0 || index >= teamMaterials.Length) return;
        var material = teamMaterials[index];
        if (material == null) return;
        foreach (var r in teamColoredRenderers)
        {
            if (r == null) continue;
            r!.sharedMaterial = material;
            // A primitive body draws in its own flat colour.
            r.color = material!.color;
        }
    }

    protected override void LateUpdate()
    {
        if (flagVisual == null) return;
        if (carrier == null)
        {
            PlaceHome();
            return;
        }
        var t = carrier!.transform;
        flagVisual!.position = t.TransformPoint(carryOffset);
        flagVisual.rotation = t.rotation;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (manager == null || other == null) return;
        manager!.FlagTouched(this, other);
    }
}
