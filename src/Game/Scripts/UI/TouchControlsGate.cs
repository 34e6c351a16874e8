using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>
/// On a desktop the on-screen touch controls (sticks, action buttons, arrow pads, paddle buttons) stay hidden, with
/// small key hints in their place, until a finger touches the screen; on a touch device they always show. The one rule
/// for every scene with touch controls: put the gate on an object that stays active.
/// </summary>
public sealed class TouchControlsGate : MonoBehaviour
{
    public GameObject?[] touchControls = [];
    [Optional("a gate may hide its controls without a line of key hints (the maze's help text names its keys)")]
    public GameObject?[] keyHints = [];
    private bool? applied;

    /// <summary>Gates <paramref name="controls"/> from <paramref name="host"/>; <paramref name="keyHint"/> (optional) shows in their place.</summary>
    public static TouchControlsGate Attach(GameObject host, GameObject? keyHint, params GameObject?[] controls)
    {
        var gate = host.AddComponent<TouchControlsGate>();
        gate.touchControls = controls;
        gate.keyHints = keyHint == null ? [] : [keyHint];
        gate.Apply();
        return gate;
    }

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        bool touch = Input.touchControlsWanted;
        if (applied == touch) return;
        applied = touch;
        foreach (var c in touchControls)
        {
            if (c == null) continue;
            var stick = c!.GetComponent<JoystickComponentCtrl>();
            if (stick != null) stick!.JoystickEnable(touch);
            else c.SetActive(touch);
        }
        foreach (var h in keyHints)
            if (h != null) h!.SetActive(!touch);
    }
}
