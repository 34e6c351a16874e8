/*
 * Keeps the player's settings in PlayerPrefs and passes them to whichever ISettings component
 * serves the current scene. LoadSettingsUI makes the controls show the stored values, while
 * LoadSettings pushes those values once to the receiver and the engine. The change handlers then
 * store a new value and forward it. InitilSettings has to supply the receiver before the handlers
 * that forward to it are used; without one they log an error, and some of them have already stored
 * the change by then.
 */
using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Base of the components that apply settings in their scene (the menu hub, the in-match interface).</summary>
public class ISettings : MonoBehaviour
{
    /// <summary>
    /// The empty bodies let a receiver override only the settings its scene can apply.
    /// </summary>
    public virtual void MenuMusic(bool value)
    {
    }

    public virtual void PostProcessing(bool value)
    {
    }

    public virtual void CameraSensitivity(int value)
    {
    }

    /// <summary>Receives the effective distance (doubling applied).</summary>
    public virtual void CameraDistance(int value)
    {
    }

    /// <summary>
    /// Unlike its siblings this one has a working default, so an override that skips the base call
    /// must set the frame rate itself.
    /// </summary>
    public virtual void SelectFpsCount(int value) => Application.targetFrameRate = value;

    public virtual void ISoundEffect(int value)
    {
    }

    public virtual void CloseSettings()
    {
    }
}

/// <summary>The settings panel: stores each setting and hands it to the scene's receiver.</summary>
public class SettingsCanvas : MonoBehaviour
{
    public const string MenuMusicKey = "GranvelMenuMusic";
    public const string PostProcessingKey = "postProcessing";
    public const string DamageVisualizationKey = "damageVisualization";
    public const string IncreaseCameraDistanceKey = "IncreaseCameraDistance";
    public const string CameraSensitivityKey = "cameraSensitivity";
    public const string CameraDistanceKey = "CameraDistance";
    public const int FirstRunCameraDistance = 100;
    public const string FpsIdKey = "FpsID";
    public const string QualityKey = "quality";

    public Slider? cameraSensitivity_Slider;
    public Slider? cameraDistance_Slider;
    public Toggle? postProcessing_Toggle;
    public Toggle? menuMusic_Toggle;
    public Toggle? damageVisualization_Toggle;
    public Toggle? increaseCameraDistance_Toggle;
    public Toggle?[] quality_Toggles = [];
    public Text? fpsCount_Text;
    public Text? cameraDistance_Text;
    /// <summary>
    /// PlayerPrefs holds a position in this table, not the quality level itself: with these values
    /// a stored 0 selects level 2.
    /// </summary>
    public int[] qualityId = [2, 1, 0];
    public int[] fpsCount = [60, 120, 30];
    /// <summary>
    /// Set by the first LoadSettings call, after which further calls return without pushing
    /// anything.
    /// </summary>
    public bool isInitial;
    public ISettings? settings;

    protected override void Start() => LoadSettingsUI();

    /// <summary>A stored index outside the table reads as the first-run value (0 for the frame rate, 1 for quality).</summary>
    public int FpsIndex => StoredIndex(FpsIdKey, fpsCount.Length, 0);

    public int QualityIndex => StoredIndex(QualityKey, qualityId.Length, 1);

    /// <summary>
    /// A missing key reads as 0, which is a valid index, so the fallback serves only values outside
    /// the table. With three entries and fallback 1, a stored 7 gives 1; with a single entry the
    /// fallback is capped to 0.
    /// </summary>
    private static int StoredIndex(string key, int count, int fallback)
    {
        int v = PlayerPrefs.GetInt(key, 0);
        return v >= 0 && v < count ? v : Math.Min(fallback, count - 1);
    }

    /// <summary>Before the first-run values are written (a match started directly) the distance is the first-run one.</summary>
    public static int EffectiveCameraDistance
        => PlayerPrefs.GetInt(CameraDistanceKey, FirstRunCameraDistance) * (1 + PlayerPrefs.GetInt(IncreaseCameraDistanceKey, 0));

    /// <summary>
    /// The controls are set without notifying because handlers such as MenuMusicEnable flip the
    /// stored value instead of reading the toggle, so a notification reaching them would invert the
    /// setting.
    /// </summary>
    public void LoadSettingsUI()
    {
        // Music and damage visualization count a stored 0 as on, so they are on by default;
        // post-processing and the distance increase count 1 as on and start off.
        menuMusic_Toggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(MenuMusicKey, 0) == 0);
        postProcessing_Toggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PostProcessingKey, 0) == 1);
        damageVisualization_Toggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(DamageVisualizationKey, 0) == 0);
        increaseCameraDistance_Toggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(IncreaseCameraDistanceKey, 0) == 1);
        cameraSensitivity_Slider?.SetValueWithoutNotify(PlayerPrefs.GetInt(CameraSensitivityKey, 0));
        cameraDistance_Slider?.SetValueWithoutNotify(PlayerPrefs.GetInt(CameraDistanceKey, FirstRunCameraDistance));
        if (fpsCount_Text != null) fpsCount_Text.text = Num(fpsCount[FpsIndex]);
        int q = QualityIndex;
        if (q < quality_Toggles.Length && quality_Toggles[q] != null) quality_Toggles[q]!.SetIsOnWithoutNotify(true);
        // Shows the distance after doubling, while the slider keeps the plain stored one: 100 on
        // the slider reads 200 when the increase is on.
        if (cameraDistance_Text != null) cameraDistance_Text.text = Num(EffectiveCameraDistance);
    }

    public void InitilSettings(ISettings settings)
    {
        this.settings = settings;
        LoadSettings();
    }

    public void LoadSettings()
    {
        if (isInitial) return;
        isInitial = true;
        if (settings != null)
        {
            var s = settings!;
            s.MenuMusic(PlayerPrefs.GetInt(MenuMusicKey, 0) == 0);
            s.PostProcessing(PlayerPrefs.GetInt(PostProcessingKey, 0) == 1);
            s.CameraSensitivity(PlayerPrefs.GetInt(CameraSensitivityKey, 0));
            s.CameraDistance(EffectiveCameraDistance);
            s.SelectFpsCount(fpsCount[FpsIndex]);
        }
        // Quality goes straight to the engine, so it is applied even without a receiver.
        QualitySettings.SetQualityLevel(qualityId[QualityIndex]);
    }

    /// <summary>
    /// Quality has to be written here because a missing key would read as index 0, not 1. The keys
    /// left out rely on their read defaults.
    /// </summary>
    public static void FirstSettingsInitial()
    {
        PlayerPrefs.SetInt(QualityKey, 1);
        PlayerPrefs.SetInt(CameraDistanceKey, FirstRunCameraDistance);
    }

    private bool HasReceiver(string handler)
    {
        if (settings != null) return true;
        Debug.LogError($"[SettingsCanvas] settings == null in {handler}. Call InitilSettings() first.");
        return false;
    }

    /// <summary>
    /// The value is stored before the receiver check, so it is kept even when nothing can apply it
    /// yet.
    /// </summary>
    public void ChangeCameraSensitivity()
    {
        int value = (int)(cameraSensitivity_Slider != null ? cameraSensitivity_Slider!.value : 0);
        PlayerPrefs.SetInt(CameraSensitivityKey, value);
        if (HasReceiver(nameof(ChangeCameraSensitivity))) settings!.CameraSensitivity(value);
    }

    public void ChangeCameraDistance()
    {
        int value = (int)(cameraDistance_Slider != null ? cameraDistance_Slider!.value : 0);
        PlayerPrefs.SetInt(CameraDistanceKey, value);
        // Reads the distance back from PlayerPrefs, so it must follow the write above. A slider at
        // 80 gives 160 with the increase on.
        int effective = EffectiveCameraDistance;
        if (cameraDistance_Text != null) cameraDistance_Text.text = Num(effective);
        if (HasReceiver(nameof(ChangeCameraDistance))) settings!.CameraDistance(effective);
    }

    public void IncreaseCameraDistance()
    {
        // The flip comes first so that ChangeCameraDistance computes, shows and forwards the
        // distance with the new factor.
        Flip(IncreaseCameraDistanceKey);
        ChangeCameraDistance();
    }

    public void SelectQuality(int id)
    {
        // An id outside the table becomes 1, so the index stored and used below is the corrected
        // one.
        if (id < 0 || id >= qualityId.Length) id = 1;
        PlayerPrefs.SetInt(QualityKey, id);
        QualitySettings.SetQualityLevel(qualityId[id]);
        Debug.Log("Quality: " + Num(id));
    }

    public void SelectPostProcessing()
    {
        // Logged before the flip, so a stored nonzero value means the setting is about to go off.
        Debug.Log(PlayerPrefs.GetInt(PostProcessingKey, 0) != 0 ? "Post off" : "Post on");
        int now = Flip(PostProcessingKey);
        if (HasReceiver(nameof(SelectPostProcessing))) settings!.PostProcessing(now == 1);
    }

    public void MenuMusicEnable()
    {
        // The wording is the reverse of the post-processing log because a stored 0 means music on.
        Debug.Log(PlayerPrefs.GetInt(MenuMusicKey, 0) != 0 ? "Menu music on" : "Menu music off");
        int now = Flip(MenuMusicKey);
        if (HasReceiver(nameof(MenuMusicEnable))) settings!.MenuMusic(now == 0);
    }

    /// <summary>
    /// Only stored, with no receiver call; the first flip from the default 0 turns it off.
    /// </summary>
    public void SelectDamageVisualization() => Flip(DamageVisualizationKey);

    public void SelectLanguage(string local)
    {
        LanguageHelper.SetLocale(local);
        LanguageHelper.SaveLanguage(local);
    }

    public void SelectFpsCount()
    {
        // Checked before anything is stored, so without a receiver the index and the text stay as
        // they were.
        if (settings == null)
        {
            Debug.LogError("SettingsCanvas: settings == null in SelectFpsCount");
            return;
        }
        // Steps through the table and wraps around: with the default values 60, 120, 30, then 60
        // again.
        int next = (FpsIndex + 1) % fpsCount.Length;
        PlayerPrefs.SetInt(FpsIdKey, next);
        if (fpsCount_Text != null) fpsCount_Text.text = Num(fpsCount[next]);
        settings!.SelectFpsCount(fpsCount[next]);
    }

    public void SoundEffect(int value)
    {
        if (settings == null)
        {
            Debug.LogError("[SettingsCanvas] settings == null in SoundEffect. Call InitilSettings() first.");
            return;
        }
        settings!.ISoundEffect(value);
    }

    public void CloseSettings()
    {
        // Hidden before the receiver check, so the panel closes even when there is no receiver to
        // tell.
        gameObject.SetActive(false);
        if (settings == null)
        {
            Debug.LogError("[SettingsCanvas] settings == null in CloseSettings. Call InitilSettings() first.");
            return;
        }
        settings!.CloseSettings();
    }

    /// <summary>A stored 0 becomes 1, anything else 0; returns the new value.</summary>
    private static int Flip(string key)
    {
        int now = PlayerPrefs.GetInt(key, 0) == 0 ? 1 : 0;
        PlayerPrefs.SetInt(key, now);
        return now;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
