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

    private const float PopTime = 0.2f;
    private const float SettleTime = 0.1f;
    private const float FadeTime = 0.75f;
    private const float RiseTime = 1f;
    private const float Done = 1e-6f; // a tween's end tolerance

    // Each hit shows a number: one tween of the whole show, made once and played again for every number. It runs
    // the pop, the settle that follows it from the next frame on, the fade (which hides the number) and the rise.
    private Tween? show;
    private float riseFrom;
    private float riseTo;
    private float alphaFrom;
    private float poppedAt;
    private bool settled;
    private bool faded;

    public void ShowDamage(int damage, Vector3 position)
    {
        if (textMesh != null)
        {
            var c = textMesh.color;
            c.a = 1f;
            textMesh.color = c;
            textMesh.text = Number(damage);
        }
        transform.localPosition = position;
        transform.localScale = Vector3.Zero;
        riseTo = transform.position.Y + 1f;
        poppedAt = -1f;
        settled = false;
        faded = textMesh == null;
        // A recycled number may still be finishing its last show: the restart begins it again.
        if (show is null) show = Tweens.Value(0f, RiseTime, RiseTime, Play).SetEase(Ease.Linear).SetLink(gameObject).OnStart(Begin);
        else show.Restart();
    }

    // Hits repeat the same few amounts: each is written once.
    private static readonly string?[] s_numbers = new string?[1000];

    private static string Number(int n)
    {
        if ((uint)n >= (uint)s_numbers.Length) return n.ToString(CultureInfo.InvariantCulture);
        return s_numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    // The start values are read when the show first runs, as each part's own tween would.
    private void Begin()
    {
        riseFrom = transform.position.Y;
        alphaFrom = Alpha();
    }

    private void Play(float t)
    {
        if (poppedAt < 0f)
        {
            bool popped = t >= PopTime - Done;
            transform.localScale = new Vector3(0.006f * scaleUnit) * Easing.Evaluate(Ease.OutBack, popped ? 1f : t / PopTime);
            if (popped) poppedAt = t;
        }
        else if (!settled && t > poppedAt)
        {
            float s = t - poppedAt;
            settled = s >= SettleTime - Done;
            var from = new Vector3(0.006f * scaleUnit);
            transform.localScale = from + (new Vector3(0.004f * scaleUnit) - from) * Easing.Evaluate(Ease.OutQuad, settled ? 1f : s / SettleTime);
        }

        float y = riseFrom + (riseTo - riseFrom) * Easing.Evaluate(Ease.OutQuad, t >= RiseTime - Done ? 1f : t / RiseTime);
        transform.position = transform.position with { Y = y };

        if (faded) return;
        faded = t >= FadeTime - Done;
        SetAlpha(alphaFrom + (0f - alphaFrom) * Easing.Evaluate(Ease.OutQuad, faded ? 1f : t / FadeTime));
        if (faded) gameObject.SetActive(false);
    }

    private float Alpha() => textMesh != null ? textMesh.color.a : 0f;

    private void SetAlpha(float a)
    {
        if (textMesh == null) return;
        var c = textMesh.color;
        c.a = a;
        textMesh.color = c;
    }
}
