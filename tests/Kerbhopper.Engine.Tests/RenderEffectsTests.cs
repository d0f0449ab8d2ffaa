/*
 * Covers particle effects and audio playback, both advanced by hand in fixed amounts of time.
 * Particle effects move through Simulate or the world's Tick. Audio sources move with Tick while
 * no output is set, and with the samples drawn by Mix once there is one, so a test has to choose
 * the output before it measures time.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Engine.Tests;

public class RenderEffectsTests : IDisposable
{
    private readonly World _world = new World().MakeCurrent();
    /// <summary>
    /// No output means that the frame clock moves the sources. The same reset runs again after each
    /// test.
    /// </summary>
    public RenderEffectsTests() { _world.Audio.Reset(); _world.Audio.Output = null; }
    public void Dispose() { _world.Shutdown(); _world.Audio.Reset(); _world.Audio.Output = null; }

    [Fact]
    public void ParticlesLiveOutTheirLifeAfterEmissionStops()
    {
        var pe = new SceneObject("fx").AddComponent<ParticleEffect>();
        pe.Burst = 10; pe.EmissionRate = 0; pe.Duration = 0.1f; pe.Lifetime = 0.5f;
        Assert.False(pe.IsPlaying);
        pe.Play();
        // The burst appears in Play itself, before any time has passed.
        Assert.Equal(10, pe.Particles.Count);
        // 0.2 s is past the duration of 0.1 but short of the lifetime of 0.5, so emission has
        // ended while the particles live on. The next 0.5 s takes them past their lifetime.
        pe.Simulate(0.2f);
        Assert.False(pe.IsEmitting);
        Assert.True(pe.IsPlaying); // still alive
        Assert.All(pe.Particles, p => Assert.True(p.Position.Y < pe.Transform.Position.Y + 3f));
        pe.Simulate(0.5f);
        Assert.False(pe.IsPlaying);

        pe.Loop = true; pe.EmissionRate = 100; pe.Play();
        for (int i = 0; i < 60; i++) pe.Simulate(1f / 60f);
        Assert.True(pe.IsEmitting);
        // At 100 per second and 0.5 s of life about 50 particles are alive from the rate; the wide
        // range leaves room for burst particles too.
        Assert.InRange(pe.Particles.Count, 30, 110);
        // Clearing removes the living particles at once; otherwise they would keep IsPlaying true
        // until they expired.
        pe.Stop(clear: true);
        Assert.False(pe.IsPlaying);
    }

    [Fact]
    public void ParticleEffectsRunOnFrameTimeAndCopiesStartEmpty()
    {
        var obj = new SceneObject("fx");
        var pe = obj.AddComponent<ParticleEffect>();
        pe.Loop = true; pe.EmissionRate = 60;
        pe.Play();
        for (int i = 0; i < 30; i++) _world.Tick(1f / 60f);
        // 30 ticks make 0.5 s, which at 60 per second is about 30 particles.
        Assert.InRange(pe.Particles.Count, 20, 40);
        var copy = SceneObject.Instantiate(obj).GetComponent<ParticleEffect>()!;
        Assert.Empty(copy.Particles);
        Assert.False(copy.IsPlaying);
    }

    /// <summary>
    /// Each sample has the same value, so the mixed level does not depend on the playback position.
    /// The array holds one value per channel for every sample frame.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 1000, int channels = 1, float value = 0.25f) =>
        new("tone", Enumerable.Repeat(value, (int)(seconds * rate) * channels).ToArray(), channels, rate);

    [Fact]
    public void SourcesAdvanceOnUnscaledTimeWithoutADevice()
    {
        var src = new SceneObject("snd").AddComponent<AudioSource>();
        src.Clip = Tone(1f);
        src.Play();
        _world.Clock.TimeScale = 0f; // paused game time does not hold the sound back
        for (int i = 0; i < 30; i++) _world.Tick(1f / 60f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 2);
        src.Pause();
        for (int i = 0; i < 30; i++) _world.Tick(1f / 60f);
        Assert.Equal(0.5f, src.Time, 2);
        src.Pitch = 2f;
        src.UnPause();
        for (int i = 0; i < 18; i++) _world.Tick(1f / 60f); // 0.3 s at double speed runs past the end
        Assert.False(src.IsPlaying);
        // A clip that runs out (0.5 + 0.3 × 2 = 1.1 s of 1 s) stops and returns to the start.
        Assert.Equal(0f, src.Time);

        // Play must keep the position set here: 0.9 + 0.2 = 1.1 s wraps round to 0.1.
        src.Pitch = 1f; src.Loop = true; src.Time = 0.9f;
        src.Play();
        for (int i = 0; i < 12; i++) _world.Tick(1f / 60f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.1f, src.Time, 2);
    }

    /// <summary>
    /// Its mere presence switches the sources off the frame clock. Pump does nothing, so they
    /// advance only through the test's own calls to Mix.
    /// </summary>
    private sealed class FakeOutput : IAudioOutput
    {
        public int SampleRate => 1000;
        public void Pump(AudioMixer mixer) { }
        public void Close() { }
    }

    [Fact]
    public void TheMixerAddsSourcesClampsAndMovesThemOn()
    {
        _world.Audio.Output = new FakeOutput();
        var a = new SceneObject("a").AddComponent<AudioSource>();
        var b = new SceneObject("b").AddComponent<AudioSource>();
        a.Clip = Tone(0.1f, value: 0.7f);           // mono: both ears
        // 400 interleaved samples make 200 stereo frames, or 0.2 s, twice as long as clip a. At
        // half volume they give 0.3 on the left and -0.1 on the right.
        b.Clip = new AudioClip("st", Enumerable.Range(0, 400).Select(i => i % 2 == 0 ? 0.6f : -0.2f).ToArray(), 2, 1000);
        b.Volume = 0.5f;
        a.Play(); b.Play();
        // Two interleaved channels of 50 frames, which is 0.05 s at 1000 frames per second.
        var buf = new float[2 * 50];
        _world.Audio.Mix(buf, 50, 1000);
        Assert.Equal(1f, buf[0], 3);                // 0.7 + 0.3, at the clamp
        Assert.Equal(0.6f, buf[1], 3);              // 0.7 − 0.1
        Assert.Equal(0.05f, a.Time, 3);
        _world.Tick(1f / 60f);                      // with a device the frame clock does not move them
        Assert.Equal(0.05f, a.Time, 3);
        _world.Audio.Mix(buf, 50, 1000);
        _world.Audio.Mix(buf, 50, 1000);
        Assert.False(a.IsPlaying);                  // 0.1 s clip over after 100 frames
        Assert.True(b.IsPlaying);
        // The buffer still held the previous mix, so this value also shows that Mix overwrites it
        // instead of adding to it.
        Assert.Equal(-0.1f, buf[1], 3);             // only b is left
        Assert.Equal(2, _world.Audio.PlayingCount + 1);
    }

    [Fact]
    public void ClipsRejectImpossibleFormats()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 3, 1000));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 1, 0));
        // 8000 samples over 2 channels are 4000 frames, which last 2 s at 2000 per second.
        Assert.Equal(2f, new AudioClip("x", new float[8000], 2, 2000).Length);
    }
}
