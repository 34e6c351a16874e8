using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Bot outfit colours: one gradient per body slot and one per accessory slot.</summary>
[Serializable]
public class GradientNPC
{
    public List<Gradient> mainMeshGradient = new();
    public List<Gradient> accessMeshGradient = new();
}
