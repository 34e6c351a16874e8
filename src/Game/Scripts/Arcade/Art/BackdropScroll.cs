using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// A parallax layer: a row (or column) of equal tiles that slides by <see cref="speed"/> units a second, or by a
/// <see cref="factor"/> of how far the <see cref="follow"/>ed transform moved, and wraps so the row never ends. Tiles
/// are children of this object; nearer layers move more.
/// </summary>
public class BackdropScroll : MonoBehaviour
{
    public Transform[] tiles = [];
    public float tileLength = 1f;
    public bool vertical;

    /// <summary>Units a second the tiles slide towards negative x (or y), in game time.</summary>
    public float speed;

    [Optional("a layer that slides by itself follows nothing")]
    public Transform? follow;

    /// <summary>How much of the followed movement the layer shows (0: painted on the sky, 1: moves with the world).</summary>
    public float factor;

    private float travelled;

    protected override void Update()
    {
        travelled += speed * Time.deltaTime;
        float along = travelled;
        if (follow != null) along += (vertical ? follow!.position.Y : follow!.position.X) * factor;
        float shift = Wrap(along, tileLength);
        float first = -tileLength * (tiles.Length - 1) / 2f;
        for (int i = 0; i < tiles.Length; i++)
        {
            var p = tiles[i].localPosition;
            float at = first + i * tileLength - shift;
            tiles[i].localPosition = vertical ? new Vector3(p.X, at, p.Z) : new Vector3(at, p.Y, p.Z);
        }
    }

    /// <summary>The offset within one tile, in [0, length).</summary>
    public static float Wrap(float along, float length) => length <= 0 ? 0 : along - MathF.Floor(along / length) * length;

    /// <summary>
    /// A layer of <paramref name="count"/> tiles showing <paramref name="sprite"/>, each <paramref name="tileSize"/>,
    /// under <paramref name="parent"/> at <paramref name="at"/>.
    /// </summary>
    public static BackdropScroll Build(string name, Transform? parent, Vector3 at, string sprite, Vector2 tileSize, int count, bool vertical, int order)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var layer = go.AddComponent<BackdropScroll>();
        layer.vertical = vertical;
        layer.tileLength = vertical ? tileSize.Y : tileSize.X;
        layer.tiles = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var tile = new GameObject(name + "Tile" + i);
            tile.transform.SetParent(go.transform, false);
            var r = tile.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.size = tileSize;
            r.sortingOrder = order;
            layer.tiles[i] = tile.transform;
        }
        return layer;
    }
}
