using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-audio-" + Guid.NewGuid().ToString("N")),
    });

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        private int next;

        public int Play(AudioClip clip, float volume, bool loop)
        {
            Calls.Add($"play {clip.name} {volume:0.##} {loop}");
            return next++;
        }

        public void Stop(int handle) => Calls.Add("stop " + handle);

        public void SetPaused(bool paused) => Calls.Add("paused " + paused);

        public void Release(int handle) => Calls.Add("release " + handle);
    }

    private void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s * 60); i++) rt.Tick(1f / 60f);
    }

    private AudioSource Source(AudioClip clip, bool loop = false)
    {
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = loop;
        return src;
    }

    [Fact]
    public void PlayStateFollowsTheClipLengthAndLoopKeepsPlaying()
    {
        var once = Source(SoundSynth.Tone("a", 440, 0.5f));
        var looped = Source(SoundSynth.Tone("b", 440, 0.5f), loop: true);
        once.Play();
        looped.Play();
        Seconds(0.25f);
        Assert.True(once.isPlaying);
        Seconds(0.5f);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
    }

    [Fact]
    public void ASourceSwitchedOffAndOnIsAdvancedOnceAFrame()
    {
        var flicker = Source(SoundSynth.Tone("a", 440, 2f));
        var steady = Source(SoundSynth.Tone("b", 440, 2f));
        for (int i = 0; i < 3; i++)
        {
            flicker.enabled = false;
            flicker.enabled = true;
        }
        flicker.Play();
        steady.Play();
        Seconds(0.5f);
        Assert.Equal(0.5f, flicker.time, 3);
        Assert.Equal(0.5f, steady.time, 3);

        // Off and on again within one frame, between the mixer's passes.
        flicker.enabled = false;
        flicker.enabled = true;
        flicker.Play();
        Seconds(0.25f);
        Assert.Equal(0.25f, flicker.time, 3);
        Assert.Equal(0.75f, steady.time, 3);
    }

    [Fact]
    public void GlobalPauseFreezesPlaybackAndReachesTheOutput()
    {
        var output = new RecordingOutput();
        AudioSystem.For(rt).Output = output;
        var src = Source(SoundSynth.Tone("a", 440, 0.5f));
        src.Play();
        AudioListener.pause = true;
        Seconds(2f);
        Assert.True(src.isPlaying, "paused audio must not run out");
        AudioListener.pause = false;
        Seconds(1f);
        Assert.False(src.isPlaying);
        // At its end the voice is let go, not cut: the device finishes the last samples itself.
        Assert.Equal(["play a 1 False", "paused True", "paused False", "release 0"], output.Calls);
    }

    [Fact]
    public void OneShotsOverlapAndStopWithTheSource()
    {
        var src = Source(SoundSynth.Shot());
        src.PlayOneShot(SoundSynth.Shot());
        src.PlayOneShot(SoundSynth.Shot());
        Assert.Equal(2, src.OneShotsPlaying);
        src.gameObject.SetActive(false);
        Assert.Equal(0, src.OneShotsPlaying);
    }

    [Fact]
    public void SynthesizedClipsAreAudibleAndBounded()
    {
        foreach (var c in new[] { SoundSynth.Shot(), SoundSynth.Hit(), SoundSynth.Step(), SoundSynth.Jump(), SoundSynth.Explosion(), SoundSynth.Bounce() })
        {
            Assert.True(c.length > 0.05f, c.name);
            Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(c.Samples.Max(MathF.Abs) > 0.1f, c.name + " is silent");
        }
    }
}
