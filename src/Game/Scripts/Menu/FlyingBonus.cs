using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Carries the flying bonus across the top of the screen and back in again, bobbing as it goes.</summary>
public class FlyingBonus : MonoBehaviour
{
    public RectTransform? body;
    /// <summary>Half the width it crosses, in canvas units; it re-enters from the left past the right edge.</summary>
    public float halfWidth = 700f;
    public float speed = 120f;
    public float bob = 14f;

    private float x;
    private float baseY;

    protected override void OnEnable()
    {
        if (body == null)
        {
            Debug.LogWarning("[FlyingBonus] body is not set on " + gameObject.name);
            return;
        }
        x = -halfWidth;
        baseY = body!.anchoredPosition.Y;
    }

    protected override void Update()
    {
        if (body == null) return;
        x += speed * Time.deltaTime;
        if (x > halfWidth) x = -halfWidth;
        body!.anchoredPosition = new Vector2(x, baseY + MathF.Sin(x * 0.02f) * bob);
    }
}
