using System.Numerics;
using Vorbix.Engine;
using Vorbix.Engine.UI;
using Vorbix.Engine.UI.Widgets;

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
        foreach (var b in boosts.boosts) DressBoost(b);
        return boosts;
    }

    /// <summary>A boost's card title and picture, named after the boost.</summary>
    public static void DressBoost(BoostData b)
    {
        b.name = new LocalizedString(GameLocalization.Table, "boost_" + b.nameBoost);
        b.sprite ??= new Engine.UI.Sprite("Hud/boost_" + b.nameBoost);
    }

    /// <summary>The in-match interface under the mode root, its stick attached.</summary>
    public static ControllerCanvas Interface(Transform parent)
    {
        var canvas = MatchInterfaceBuilder.Build();
        canvas.transform.SetParent(parent);
        if (canvas.move_Joystick != null) JoystickComponentCtrl.Attach(canvas.move_Joystick!);
        return canvas;
    }

    /// <summary>The countdown shown while the local player waits to come back, unless the interface has one.</summary>
    public static void RespawnPanel(ControllerCanvas cc)
    {
        if (cc.respawnTimer_Panel != null) return;
        var panel = Ui.Panel(cc.transform, new Color(0, 0, 0, 0.45f), "RespawnTimerPanel");
        panel.raycastTarget = false;
        var text = Ui.Label(panel.transform, "", UiTheme.TitleFontSize, TextAnchor.MiddleCenter, "RespawnTimerText");
        text.rectTransform.Stretch();
        cc.respawnTimer_Text = InfoDialog.Localize(text, "respawn_in");
        cc.respawnTimer_Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>The match manager on an inactive object under the mode root, with its bullet parent and scene pools.</summary>
    public static T Manager<T>(GameObject modeRoot, string name, out GameObject managerGo) where T : GameManager
    {
        managerGo = new GameObject(name);
        managerGo.SetActive(false);
        managerGo.transform.SetParent(modeRoot.transform);
        var gm = managerGo.AddComponent<T>();
        gm.bulletParent = new GameObject("Bullets").transform;
        gm.bulletParent.SetParent(modeRoot.transform);
        var pools = managerGo.AddComponent<ScenePoolObjects>();
        pools.bulletPrefabesSO = PrefabesSO.Load(PrefabesSO.DefaultPath);
        gm.scenePoolObjects = pools;
        return gm;
    }
}
