using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>Sends a pipe pair every <see cref="spawnRate"/> seconds while it is switched on, its gap at a random height.</summary>
public class SpawnerZelvoBird : MonoBehaviour
{
    public Func<GameObject>? prefab;
    public float spawnRate = 1f;
    public float minHeight = -1f;
    public float maxHeight = 2f;

    protected override void OnEnable() => InvokeRepeating(nameof(Spawn), spawnRate, spawnRate);

    protected override void OnDisable() => CancelInvoke(nameof(Spawn));

    public void Spawn()
    {
        if (prefab == null) return;
        var pipes = Instantiate(prefab!, transform.position, Quaternion.Identity);
        pipes.transform.position += Vector3.UnitY * GameRandom.Range(minHeight, maxHeight);
    }
}
