using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Game.Scenes;

/// <summary>What every match scene is made of: the mode root its bootstrap starts, the fall-out floor, boosts, interface.</summary>
public static class MatchSceneParts
{
    /// <summary>
    /// The inactive mode root and the bootstrap that activates it for <paramref name="modeName"/>; the builder switches
    /// the bootstrap on once the scene is complete.
    /// </summary>
    public static GameObject ModeRoot(string modeName, out GameObject bootstrapGo)
    {
        bootstrapGo = new GameObject("GameModeBootstrap");
        bootstrapGo.SetActive(false);
        var modeRoot = new GameObject(modeName);
        modeRoot.SetActive(false);
        var bootstrap = bootstrapGo.AddComponent<GameModeBootstrap>();
        bootstrap.defaultModeName = modeName;
        bootstrap.modes = [new GameModeBootstrap.ModeRoot { modeName = modeName, root = modeRoot }];
        return modeRoot;
    }

    /// <summary>A trigger floor far below the map that hands fallen characters to the match.</summary>
    public static FloorTrigger FallOutFloor(Transform parent, Vector3 position, float size)
    {
        var fall = new GameObject("FallOutFloor", typeof(BoxCollider));
        fall.transform.SetParent(parent);
        fall.transform.position = position;
        fall.transform.localScale = new Vector3(size, 1, size);
        fall.GetComponent<BoxCollider>()!.isTrigger = true;
        return fall.AddComponent<FloorTrigger>();
    }

    /// <summary>The shipped boost cards on the match manager's object.</summary>
    public static BoostManager Boosts(GameObject managerGo)
    {
        var boosts = managerGo.AddComponent<BoostManager>();
        boosts.boosts = GameAssets.ReadJson<BoostData[]>(GameAssets.PathOf("Data", "Boosts.json"));
        foreach (var b in boosts.boosts) b.name = new LocalizedString(GameLocalization.Table, "boost_" + b.nameBoost);
        return boosts;
    }

    /// <summary>The in-match interface under the mode root, its stick attached.</summary>
    public static ControllerCanvas Interface(Transform parent)
    {
        var canvas = MatchInterfaceBuilder.Build();
        canvas.transform.SetParent(parent);
        if (canvas.move_Joystick != null) JoystickComponentCtrl.Attach(canvas.move_Joystick!);
        return canvas;
    }
}
