/*
 * Fixes the rules of the engine clock by stepping a headless harness, where each frame counts as a
 * sixtieth of a second. Scaled time follows the game's scale multiplied by the ad factor, while
 * unscaled time ignores both. The last test covers the audio settings that belong to the whole
 * engine.
 */
using Vorbix.Fixtures;

namespace Vorbix.Engine.Tests.Core;

public sealed class TimeTests
{
    [Fact]
    public void Headless_frames_advance_scaled_and_real_time_by_a_sixtieth()
    {
        using var h = new SceneHarness();
        Assert.Equal(0, Time.frameCount);
        h.StepFrames(60);
        Assert.Equal(60, Time.frameCount);
        Assert.Equal(1f, Time.time, 3);
        Assert.Equal(1f, Time.unscaledTime, 3);
        // Real time is counted in frames too, so the result does not depend on how fast the test
        // runs.
        Assert.Equal(1.0, Time.realtimeSinceStartupAsDouble, 6);
        Assert.Equal(1f / 60f, Time.deltaTime, 6);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 6);
    }

    [Fact]
    public void The_ad_pause_factor_multiplies_the_game_scale_without_overwriting_it()
    {
        using var h = new SceneHarness();
        Time.timeScale = 0.5f;
        Time.adTimeFactor = 0f; // a full-screen ad opens
        // Reading timeScale gives the product, 0.5 * 0 = 0, not the value that was set.
        Assert.Equal(0f, Time.timeScale);
        h.StepFrames(30);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0f, Time.time);
        Assert.Equal(0.5f, Time.unscaledTime, 3);

        Time.timeScale = 0.25f; // the game changes its own scale while the ad shows
        // The new 0.25 is stored though it reads as 0; once the factor is back at 1 it shows
        // again.
        Assert.Equal(0f, Time.timeScale);
        Time.adTimeFactor = 1f; // the ad closes
        Assert.Equal(0.25f, Time.timeScale);
        h.StepFrames(1);
        Assert.Equal(0.25f / 60f, Time.deltaTime, 6);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 6);

        // Negative scales are clamped to zero, so time cannot run backwards.
        Time.timeScale = -3f;
        Assert.Equal(0f, Time.timeScale);
    }

    private sealed class FixedReader : MonoBehaviour
    {
        /// <summary>
        /// Starts at -1, so a fixed step that never ran cannot pass for a result.
        /// </summary>
        public float Delta = -1;

        protected internal override void FixedUpdate() => Delta = Time.deltaTime;
    }

    [Fact]
    public void Delta_time_inside_a_fixed_step_is_the_fixed_delta()
    {
        using var h = new SceneHarness();
        var r = new GameObject("r").AddComponent<FixedReader>();
        // Three frames make 0.05 s, enough for fixed steps of 0.02 s to occur.
        h.StepFrames(3);
        Assert.Equal(0.02f, r.Delta);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }

    [Fact]
    public void The_audio_pause_flag_is_global_to_the_engine()
    {
        using var h = new SceneHarness();
        Assert.False(AudioListener.pause);
        AudioListener.pause = true;
        Assert.True(h.Runtime.AudioPaused);
        // Volume is capped at 1.
        AudioListener.volume = 3f;
        Assert.Equal(1f, AudioListener.volume);
    }
}
