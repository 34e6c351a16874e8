/*
 * Builds the smallest scene in which the match interface can run: light, floor, a player with its
 * camera, the interface and a manager. The player and the manager are each put together on a
 * switched-off object, so no component on them runs before its references are set. Build ends by
 * switching on the player first and then the manager that points to it.
 */
using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>A bare match to look at the in-match interface: a floor, the local player and a manager wiring them. Entered through the direct start, which makes the profile.</summary>
public static class FrameTestBuilder
{
    public const string Name = "FrameTest";

    public static GameManager Build()
    {
        // Texts are loaded before the interface further down is built.
        GameLocalization.EnsureLoaded();
        var sun = new GameObject("Directional Light", typeof(Light));
        sun.transform.eulerAngles = new Vector3(50, -30, 0);
        var floor = MeshRenderer.CreatePrimitive(PrimitiveShape.Plane, "Floor", Color.FromBytes(120, 126, 132));
        floor.transform.localScale = new Vector3(3, 1, 3);

        var playerGo = new GameObject("Player");
        playerGo.SetActive(false);
        var player = playerGo.AddComponent<Player>();
        player.isPlayer = true;
        player.nickname = "Player";
        player.playerController = playerGo.AddComponent<PlayerController>();
        player.playerRotate = playerGo.AddComponent<PlayerRotate>();
        player.cameraController = playerGo.AddComponent<CameraController>();
        player.pCInputHandler = playerGo.AddComponent<PCInputHandler>();
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag };
        // The camera is a child of the player, so it follows it; its offset is set before LookAt,
        // because the aim is worked out from where the camera stands.
        cam.transform.SetParent(playerGo.transform, false);
        cam.transform.localPosition = new Vector3(0, 2.2f, -5f);
        cam.transform.LookAt(new Vector3(0, 1, 2));
        cam.GetComponent<Camera>()!.backgroundColor = Color.FromBytes(96, 150, 210);

        var cc = MatchInterfaceBuilder.Build();

        var managerGo = new GameObject("GameManager");
        managerGo.SetActive(false);
        var gm = managerGo.AddComponent<GameManager>();
        gm.player = player;
        gm.controllerCanvas = cc;
        gm.bulletParent = managerGo.transform;
        // Switched on after the last field is set, the player ahead of the manager that holds it.
        playerGo.SetActive(true);
        managerGo.SetActive(true);
        return gm;
    }
}
