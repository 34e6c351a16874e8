using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>The skies a match can switch to and their button pictures, same index.</summary>
public sealed class SceneSettingsSO
{
    public Sprite?[] skyboxeSprites = [];
    public SkyMaterial?[] skyboxes = [];
}

/// <summary>The scene look panel: picks the match's sky and switches the movie mode that fades the interface out.</summary>
public class SceneSettings : MonoBehaviour
{
    public const float MovieModePanelAlpha = 0.25f;

    public ControllerCanvas? controllerCanvas;
    public SceneSettingsSO? sceneSettingsSO;
    public SkyboxButton?[] skyboxButtons = [];
    public Toggle? movieMode_Toggle;
    public CanvasGroup? sceneSettings_canvasGroup;
    public CanvasGroup?[] canvasGroups = [];

    protected override void Start()
    {
        if (sceneSettingsSO == null) return;
        for (int i = 0; i < skyboxButtons.Length; i++)
        {
            var button = skyboxButtons[i];
            if (button == null) continue;
            var sprite = i < sceneSettingsSO.skyboxeSprites.Length ? sceneSettingsSO.skyboxeSprites[i] : null;
            button!.InitialSkyboxButton(sprite, i, this);
        }
    }

    /// <summary>Not saved: the next match starts with its own sky again.</summary>
    public void SetSkybox(int id)
    {
        if (sceneSettingsSO == null || id < 0 || id >= sceneSettingsSO.skyboxes.Length) return;
        RenderSettings.skybox = sceneSettingsSO.skyboxes[id];
    }

    /// <summary>The toggle's change handler. Only opacity changes: every control keeps working while filming.</summary>
    public void MovieMode()
    {
        bool on = movieMode_Toggle != null && movieMode_Toggle!.isOn;
        if (controllerCanvas != null) controllerCanvas!.MovieMode = on;
        foreach (var group in canvasGroups)
            if (group != null) group!.alpha = on ? 0f : 1f;
        if (sceneSettings_canvasGroup != null) sceneSettings_canvasGroup!.alpha = on ? MovieModePanelAlpha : 1f;
    }
}

/// <summary>One sky choice of the scene look panel.</summary>
public class SkyboxButton : MonoBehaviour
{
    public Image? image;
    public int id;
    [Optional("set at run time when the scene look panel sets its buttons up")]
    public SceneSettings? sceneSettings;

    public void InitialSkyboxButton(Sprite? sprite, int id, SceneSettings sceneSettings)
    {
        if (image != null) image!.sprite = sprite;
        this.id = id;
        this.sceneSettings = sceneSettings;
    }

    public void SelectSkybox()
    {
        if (sceneSettings != null) sceneSettings!.SetSkybox(id);
    }
}
