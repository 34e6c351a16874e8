using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>One end of a side tunnel: whatever enters comes out at the other end.</summary>
public class Passage : MonoBehaviour
{
    public Transform? connection;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (connection == null) return;
        var to = connection!.position;
        var t = other.gameObject.transform;
        var moved = new Vector3(to.X, to.Y, t.position.Z);
        t.position = moved;
    }
}
