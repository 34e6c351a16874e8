using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>A test scene: the quest manager's in-app doubling and reroll checks, which log their report at start.</summary>
public static class QuestsTestScene
{
    public const string Name = "QuestsTest";

    public static void Build()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(30, 36, 52);
        new GameObject("EveryDayTaskRaceConditionTest", typeof(EveryDayTaskRaceConditionTest));
    }
}
