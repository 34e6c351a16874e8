using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The local player's character.</summary>
[Stub("the local player work completes the class")]
public class Player : Character
{
    [Stub]
    public void CameraShake(Vector3 position, float radius, float intensity)
    {
    }
}
