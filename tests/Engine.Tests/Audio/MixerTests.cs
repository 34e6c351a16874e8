using System.Numerics;
using Vorbix.Engine;

namespace Vorbix.Engine.Tests.Audio;

/// <summary>The mixer between the sources and the output, read through the recording log.</summary>
public sealed class MixerTests : IDisposable
{
    private readonly EngineRuntime rt = new(new EngineOptions
    {
        EchoLog = false,
        Prefs = new MemoryPreferenceStore(),
        DataFolder = Path.Combine(Path.GetTempPath(), "vorbix-mixer-" + Guid.NewGuid().ToString("N")),
    });

    private readonly AudioLog log;
    private readonly StringWriter lines = new();

    public MixerTests()
    {
        log = new AudioLog(rt, null, lines);
        AudioSystem.For(rt).Output = log;
    }

    public void Dispose()
    {
        rt.Dispose();
        try { Directory.Delete(rt.DataFolder, true); } catch (IOException) { }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) rt.Tick(1f / 60f);
    }

    private static readonly AudioClip Beep = SoundSynth.Tone("beep", 440, 0.5f);
    private static readonly AudioClip Song = new("song", new float[44100 * 2]) { kind = AudioClipKind.Music };

    private static AudioSource Source(string name, AudioClip clip, bool loop = false, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    private AudioLogVoice Voice(string clip) => Assert.Single(log.Live, v => v.Clip == clip);

    [Fact]
    public void AStartIsOneLineOfFramePathClipAndMixedVolume()
    {
        var root = new GameObject("Hub");
        var s = Source("Speaker", Beep, parent: root.transform);
        s.volume = 0.5f;
        AudioListener.volume = 0.5f;
        Frames(3);
        s.Play();
        s.PlayOneShot(Beep, 0.5f);
        Assert.Equal(["3\tbeep\tHub/Speaker\t0.25", "3\tbeep\tHub/Speaker\t0.125"], lines.ToString().TrimEnd().Split(Environment.NewLine));
        Assert.Equal(2, log.Started.Count());
    }

    [Fact]
    public void LiveChangesOfASourceReachItsVoiceAndAnEndedVoiceLeavesTheLog()
    {
        var s = Source("Speaker", Beep);
        s.Play();
        s.volume = 0.2f;
        Frames(1);
        Assert.Equal(0.2f, Voice("beep").Volume, 3);
        s.mute = true;
        Frames(1);
        Assert.Equal(0f, Voice("beep").Volume);
        s.Pause();
        Frames(1);
        Assert.True(Voice("beep").Paused);
        s.UnPause();
        s.mute = false;
        Frames(40);
        Assert.Empty(log.Live);
        Assert.Contains(log.Entries, e => e.Event == "resume" && e.Clip == "beep");
    }

    [Fact]
    public void TheSettingsMuteMusicButNotSounds()
    {
        bool musicOn = true;
        AudioSystem.For(rt).KindVolume = k => k == AudioClipKind.Music && !musicOn ? 0f : 1f;
        var music = Source("Music", Song, loop: true);
        var fx = Source("Fx", Beep);
        music.Play();
        fx.Play();
        Assert.Equal(1f, Voice("song").Volume);
        musicOn = false;
        Frames(1);
        Assert.Equal(0f, Voice("song").Volume);
        Assert.Equal(1f, Voice("beep").Volume);
        musicOn = true;
        Frames(1);
        Assert.Equal(1f, Voice("song").Volume);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheListenerPauseAndTheAdFactorHoldEveryVoiceAndTheirClocks(bool listenerPause, bool adFactor)
    {
        var music = Source("Music", Song, loop: true);
        music.Play();
        var fx = Source("Fx", Beep);
        fx.Play();
        if (listenerPause) AudioListener.pause = true;
        if (adFactor) Time.adTimeFactor = 0f;
        Frames(120);
        Assert.True(log.IsPaused);
        Assert.True(fx.isPlaying, "a paused sound must not run out");
        AudioListener.pause = false;
        Time.adTimeFactor = 1f;
        Frames(1);
        Assert.False(log.IsPaused);
        Assert.Equal(["pause", "resume"], log.Entries.Where(e => e.Clip == "").Select(e => e.Event));
        Assert.True(music.isPlaying);
        Assert.Contains(log.Live, v => v.Clip == "song" && !v.Paused);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(6f, 1f)]
    [InlineData(12f, 0.5f)]
    [InlineData(50f, 0.12f * 10f / 15f)]
    [InlineData(60f, 0f)]
    [InlineData(100f, 0f)]
    public void FalloffIsFullNearThenInverseThenFadesOutBeforeTheMaximum(float distance, float gain)
        => Assert.Equal(gain, AudioSystem.Falloff(distance, 6f, 60f), 2);

    [Fact]
    public void ASpatialSourceFadesWithItsDistanceToTheCameraAndAFlatOneDoesNot()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = Vector3.Zero;
        var near = Source("Near", Beep);
        near.spatialBlend = 1f;
        near.transform.position = new Vector3(0, 0, 3);
        var far = Source("Far", SoundSynth.Tone("far", 300, 0.5f));
        far.spatialBlend = 1f;
        far.transform.position = new Vector3(24, 0, 0);
        var half = Source("Half", SoundSynth.Tone("half", 300, 0.5f));
        half.spatialBlend = 0.5f;
        half.transform.position = new Vector3(0, 0, 24);
        var flat = Source("Flat", SoundSynth.Tone("flat", 300, 0.5f));
        flat.transform.position = new Vector3(0, 0, 500);
        // The far one first: a lone 3D voice is placed from its very start.
        foreach (var s in new[] { far, near, half, flat }) s.Play();
        Assert.Equal(1f, Voice("beep").Volume, 2);
        Assert.Equal(0.25f, Voice("far").Volume, 2);
        Assert.Equal(0.625f, Voice("half").Volume, 2);
        Assert.Equal(1f, Voice("flat").Volume, 2);
        // The listener walks up to the far one.
        cam.transform.position = new Vector3(20, 0, 0);
        Frames(1);
        Assert.Equal(1f, Voice("far").Volume, 2);
    }
}
