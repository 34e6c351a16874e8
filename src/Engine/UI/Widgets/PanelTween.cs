namespace Vorbix.Engine.UI.Widgets;

/// <summary>
/// Fades a panel and everything on it in over <see cref="Seconds"/> each time it opens. Only the drawing fades: the
/// panel takes the pointer from its first frame, so a quick click is never lost to the animation.
/// </summary>
public sealed class PanelTween : UIBehaviour, ILayoutSelfController
{
    public const float Seconds = 0.15f;

    private float openedAt = float.NegativeInfinity;
    private UISystem? counted;

    protected internal override void OnEnable()
    {
        openedAt = Time.unscaledTime;
        if (counted is not null) return;
        counted = UISystem.For(EngineRuntime.Current);
        counted.FadingPanels++;
    }

    protected internal override void OnDisable() => Settle();

    /// <summary>0 when just opened, 1 once the tween is over (eased out).</summary>
    public float Progress
    {
        get
        {
            float k = Math.Clamp((Time.unscaledTime - openedAt) / Seconds, 0f, 1f);
            return 1f - (1f - k) * (1f - k);
        }
    }

    void ILayoutSelfController.LayoutSelf()
    {
        if (Progress >= 1f) Settle();
    }

    private void Settle()
    {
        if (counted is null) return;
        counted.FadingPanels--;
        counted = null;
    }
}
