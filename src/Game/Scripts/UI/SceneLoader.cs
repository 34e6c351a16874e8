/*
 * Loads a scene in the background and holds back its activation until a progress bar has filled.
 * Start resets the bar, picks a random background and starts a coroutine that rotates the
 * pictures, then starts LoadRoutine, which polls the load once per pass. The routine sees the load
 * only through ISceneLoad, which the replaceable loader delegate supplies; EngineSceneLoad is the
 * default adapter over the engine's operation.
 */
using System.Collections;
using System.Globalization;
using Vorbix.Engine;
using Vorbix.Engine.UI;

namespace Vorbix.Game;

/// <summary>Loads the next scene behind a progress bar and lets it take over once the bar has visibly filled.</summary>
public class SceneLoader : MonoBehaviour
{
    public string sceneToLoad = "MainMenu";
    public Slider? progressBar;
    public Text? progressText;
    public Image? backgroundImage;
    public Sprite?[]? backgroundSprites;
    public float backgroundChangeInterval = 5f;
    public float fillSpeed = 1f;

    /// <summary>Starts the asynchronous load; tests hand in a fake loader.</summary>
    public Func<string, ISceneLoad?> loader = EngineSceneLoad.Start;

    private int backgroundIndex;

    /// <summary>How many times the percent text was written (it is written only when the percent changes).</summary>
    public int TextWrites { get; private set; }

    protected override void Start()
    {
        if (progressBar != null)
        {
            progressBar!.minValue = 0;
            progressBar.maxValue = 1;
            progressBar.wholeNumbers = false;
            progressBar.value = 0;
        }
        if (backgroundImage != null && backgroundSprites is { Length: > 0 } sprites)
        {
            backgroundIndex = GameRandom.Range(0, sprites.Length);
            backgroundImage!.sprite = sprites[backgroundIndex];
            StartCoroutine(nameof(BackgroundCycle));
        }
        StartCoroutine(nameof(LoadRoutine));
    }

    private IEnumerator LoadRoutine()
    {
        var op = loader(sceneToLoad);
        if (op is null)
        {
            Debug.LogError("[SceneLoader] scene '" + sceneToLoad + "' could not be loaded");
            yield break;
        }
        // Must come before the polling loop, or the scene could take over before the bar has
        // filled.
        op.AllowActivation = false;
        float displayed = 0f;
        // No percent equals -1, so the first pass writes the text even at 0%.
        int lastPercent = -1;
        while (true)
        {
            // A progress of 0.9 counts as fully loaded, so 0.45 gives a half-filled bar.
            float target = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            // The bar moves by at most fillSpeed per second, so at 1 even an instant load takes
            // about a second to fill it.
            displayed = MathUtil.MoveTowards(displayed, target, Time.deltaTime * fillSpeed);
            if (progressBar != null) progressBar!.value = displayed;
            int percent = (int)Math.Round(displayed * 100, MidpointRounding.ToEven);
            if (progressText != null && percent != lastPercent)
            {
                progressText!.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
                TextWrites++;
                lastPercent = percent;
            }
            // The bar trails the load, so activation waits for the displayed value, not just for
            // the progress.
            if (displayed >= 1f && op.Progress >= 0.9f)
            {
                op.AllowActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator BackgroundCycle()
    {
        // Interval and array are read once, so assigning new ones to the fields does not affect a
        // running cycle.
        float interval = backgroundChangeInterval;
        var sprites = backgroundSprites!;
        while (true)
        {
            yield return new WaitForSeconds(interval);
            backgroundIndex = (backgroundIndex + 1) % sprites.Length;
            if (backgroundImage != null) backgroundImage!.sprite = sprites[backgroundIndex];
        }
    }
}

/// <summary>An asynchronous scene load as the loading screen sees it.</summary>
public interface ISceneLoad
{
    float Progress { get; }
    bool AllowActivation { set; }
}

internal sealed class EngineSceneLoad(AsyncOperation op) : ISceneLoad
{
    public float Progress => op.progress;
    public bool AllowActivation { set => op.allowSceneActivation = value; }

    /// <summary>
    /// A null operation is passed on as null, which LoadRoutine logs before it ends.
    /// </summary>
    public static ISceneLoad? Start(string name) => SceneManager.LoadSceneAsync(name) is { } op ? new EngineSceneLoad(op) : null;
}
