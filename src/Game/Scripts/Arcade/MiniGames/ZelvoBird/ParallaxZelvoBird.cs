using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// A scrolling backdrop. The texture offset advances with time; our renderer has no texture scrolling, so the offset
/// slides a row of tiles (one tile width per whole unit of offset), which looks the same.
/// </summary>
public class ParallaxZelvoBird : MonoBehaviour
{
    [Optional("a strip of tiles scrolls its tiles and has no renderer of its own")]
    public MeshRenderer? meshRenderer;
    public float animationSpeed = 1f;

    /// <summary>The main texture offset, in texture widths.</summary>
    public Vector2 textureOffset;

    public Transform[] tiles = [];
    public float tileWidth = 1f;

    protected override void Awake()
    {
        if (meshRenderer == null) meshRenderer = GetComponent<MeshRenderer>();
    }

    protected override void Update()
    {
        textureOffset.X += animationSpeed * Time.deltaTime;
        float shift = textureOffset.X - MathF.Floor(textureOffset.X);
        float first = -tileWidth * (tiles.Length - 1) / 2f;
        for (int i = 0; i < tiles.Length; i++)
        {
            var p = tiles[i].localPosition;
            tiles[i].localPosition = new Vector3(first + (i - shift) * tileWidth, p.Y, p.Z);
        }
    }
}
