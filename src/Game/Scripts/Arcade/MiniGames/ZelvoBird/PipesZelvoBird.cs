using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>One pipe pair: scrolls left and goes away once it is past the left side of the view.</summary>
public class PipesZelvoBird : MonoBehaviour
{
    public Transform? top;
    public Transform? bottom;
    public float speed = 5f;
    public float leftEdge;

    protected override void Start()
    {
        var cam = Camera.main;
        float screenLeft = cam != null ? cam!.ScreenToWorldPoint(Vector3.Zero).X : 0f;
        leftEdge = screenLeft - 1f;
    }

    protected override void Update()
    {
        transform.position += -Vector3.UnitX * (speed * Time.deltaTime);
        if (transform.position.X < leftEdge) Destroy(gameObject);
    }
}
