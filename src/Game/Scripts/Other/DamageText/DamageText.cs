using System.Globalization;
using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>One floating damage number: pops in, rises and fades.</summary>
public class DamageText : MonoBehaviour
{
    public Text? textMesh;

    /// <summary>The local scale that the pop's scale 1 stands for (the template's own units).</summary>
    public float scaleUnit = 1f;

    // Each hit shows a number: the tweens' calls are made once per number, not at every hit.
    private Action? popped;
    private Func<float>? alpha;
    private Action<float>? setAlpha;
    private Action? faded;

    public void ShowDamage(int damage, Vector3 position)
    {
        // A recycled number may still be finishing its last show.
        Tweens.Kill(gameObject);
        if (textMesh != null)
        {
            var c = textMesh.color;
            c.a = 1f;
            textMesh.color = c;
            textMesh.text = Number(damage);
        }
        transform.localPosition = position;
        transform.localScale = Vector3.Zero;
        transform.TweenScale(0.006f * scaleUnit, 0.2f).SetEase(Ease.OutBack)
            .OnComplete(popped ??= Settle);
        transform.TweenMoveY(transform.position.Y + 1f, 1f).SetEase(Ease.OutQuad);
        if (textMesh != null)
        {
            Tweens.To(alpha ??= Alpha, setAlpha ??= SetAlpha, 0f, 0.75f).SetLink(gameObject).OnComplete(faded ??= Hide);
        }
    }

    // Hits repeat the same few amounts: each is written once.
    private static readonly string?[] s_numbers = new string?[1000];

    private static string Number(int n)
    {
        if ((uint)n >= (uint)s_numbers.Length) return n.ToString(CultureInfo.InvariantCulture);
        return s_numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    private void Settle()
    {
        if (this != null) transform.TweenScale(0.004f * scaleUnit, 0.1f);
    }

    private float Alpha() => textMesh != null ? textMesh.color.a : 0f;

    private void SetAlpha(float a)
    {
        if (textMesh == null) return;
        var c = textMesh.color;
        c.a = a;
        textMesh.color = c;
    }

    private void Hide()
    {
        if (this != null) gameObject.SetActive(false);
    }
}
