using Vorbix.Engine;

namespace Vorbix.Game;

/// <summary>The menu character turntable: camera framings of the preview.</summary>
[Stub("the turntable fills in the framings and the drag")]
public class CharacterPositioner : MonoBehaviour
{
    /// <summary>Last framing asked for: 0 main menu, 1 shop.</summary>
    public int framing;

    public void CameraMove(int pos) => framing = pos;
}
