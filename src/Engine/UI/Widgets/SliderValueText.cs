using System.Globalization;

namespace Vorbix.Engine.UI.Widgets;

/// <summary>
/// Shows a slider's value in a label beside it. It follows every way the value changes (a drag, a script's
/// SetValueWithoutNotify, a stored setting loaded), and formats the number only when it differs from the one shown, so
/// an unchanged slider costs a compare a frame and no string.
/// </summary>
public sealed class SliderValueText : MonoBehaviour
{
    public Slider? slider;
    public Text? text;

    private float shown = float.NaN;
    private bool warned;

    protected internal override void LateUpdate()
    {
        if (slider == null || text == null)
        {
            if (!warned) Debug.LogWarning($"[SliderValueText] {gameObject.name}: {(slider == null ? "slider" : "text")} is empty");
            warned = true;
            return;
        }
        float v = slider!.value;
        if (v == shown) return;
        shown = v;
        text!.text = slider.wholeNumbers
            ? ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture)
            : v.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
