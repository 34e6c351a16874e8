using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>A test scene: the ad manager as the menu holds it, and a driver that asks for a rewarded ad.</summary>
public static class AdsTestSceneBuilder
{
    public const string Name = "AdsTest";

    public static void Build()
    {
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        cam.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(40, 52, 78);
        new GameObject("AdManager", typeof(AdManager));
        new GameObject("AdsTestDriver", typeof(AdsTestDriver));
    }
}
