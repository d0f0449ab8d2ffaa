using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The skate sound player on the scene object "Attach": effects, the rolling loop and the three music loops.
/// Every operation but <see cref="EndWait"/> and <see cref="EndGacha"/> does nothing while sound is off.
/// </summary>
public sealed class GameSound : Behaviour
{
    public AudioSource? audioSe, audioSeRide, audioBgmWait, audioBgmBattle, audioBgmGacha;
    public AudioClip? clipRide, clipPushInit, clipPush, clipOllie, clipRanding, clipRand, clipRandingForward, clipBrake,
        clipRail, clipRailTo, clipEdge, clipSlide, clipNoSlide, clipFallover, clipRun, clipSeChi, clipSeShu, clipSeCoin;

    private bool On => DB.Of(World).IsSound;

    /// <summary>Music sources without a clip take the loops registered under "Sound/bgmWait", "Sound/bgmBattle" and "Sound/bgmGacha" (at start and when first played).</summary>
    protected override void Awake()
    {
        Fill(audioBgmWait, "Sound/bgmWait");
        Fill(audioBgmBattle, "Sound/bgmBattle");
        Fill(audioBgmGacha, "Sound/bgmGacha");
    }

    private static void Fill(AudioSource? source, string path)
    {
        if (source == null || source.Clip != null || !Resources.Exists(path)) return;
        source.Clip = Resources.Load<AudioClip>(path);
        source.Loop = true;
    }

    private AudioClip? ClipOf(string name) => name switch
    {
        "ollie" => clipOllie,
        "randing" => clipRanding,
        "rand" => clipRand,
        "randingForward" => clipRandingForward,
        "brake" => clipBrake,
        "rail" => clipRail,
        "railto" => clipRailTo,
        "slide" => clipSlide,
        "noslide" => clipNoSlide,
        "fallover" => clipFallover,
        "edge" => clipEdge,
        "run" => clipRun,
        "seChi" => clipSeChi,
        "seShu" => clipSeShu,
        "seCoin" => clipSeCoin,
        _ => null,
    };

    /// <summary>Plays a named effect once at volume <paramref name="v"/>; a name without a clip only stops the effects source.</summary>
    public void put(string clip, float v)
    {
        if (!On || audioSe == null) return;
        audioSe.Stop();
        audioSe.Volume = v;
        audioSe.Pitch = 1f;
        var c = ClipOf(clip);
        if (c == null) return;
        audioSe.Clip = c;
        audioSe.Loop = false;
        audioSe.Play();
    }

    public void pushAdjust(float velmag)
    {
        if (!On || audioSe == null) return;
        if (velmag > 3f) { if (clipPush != null) audioSe.PlayOneShot(clipPush, 0.1f); }
        else if (clipPushInit != null) audioSe.PlayOneShot(clipPushInit, 0.3f);
    }

    public void stop()
    {
        if (!On) return;
        audioSe?.Stop();
        audioSeRide?.Stop();
    }

    public void switchRide(bool isr, float velmag)
    {
        if (!On || audioSeRide == null) return;
        if (isr)
        {
            audioSeRide.Volume = velmag * 0.03f;
            if (!audioSeRide.IsPlaying)
            {
                audioSeRide.Clip = clipRide;
                audioSeRide.Play();
            }
        }
        else if (audioSeRide.IsPlaying) audioSeRide.Stop();
    }

    /// <summary>The grind sound already playing rises with speed.</summary>
    public void switchGrind(float velmag)
    {
        if (!On || audioSe == null) return;
        float v = MathF.Min(velmag, 4f);
        audioSe.Volume = v * 0.2f;
        audioSe.Pitch = v * 0.01f + 0.9f;
    }

    public void StartWait()
    {
        Fill(audioBgmWait, "Sound/bgmWait");
        if (!On || audioBgmWait?.Clip == null) return;
        // A look-and-sound draw: from the local stream, so that sound on or off never moves the game's draws.
        float at = World.Random.Local.Range(5f, 100f);
        float len = audioBgmWait.Clip.Length;
        audioBgmWait.Volume = 0f;
        audioBgmWait.Time = len > 0f ? at % len : 0f; // the loop's point after that many seconds
        audioBgmWait.Play();
    }

    public void EndWait() => audioBgmWait?.Stop();

    public void StartBattle()
    {
        Fill(audioBgmBattle, "Sound/bgmBattle");
        if (!On || audioBgmBattle?.Clip == null) return;
        audioBgmBattle.Time = MathF.Min(1.1f, audioBgmBattle.Clip.Length);
        audioBgmBattle.Play();
    }

    public void StartGacha()
    {
        Fill(audioBgmGacha, "Sound/bgmGacha");
        if (!On || audioBgmGacha == null) return;
        audioBgmGacha.Time = 0f;
        audioBgmGacha.Play();
    }

    public void EndGacha() => audioBgmGacha?.Stop();

    protected override void Update()
    {
        if (!On) return;
        if (DB.Of(World).gameMode == DB.GameMode.BATTLE && audioBgmWait != null && audioBgmWait.IsPlaying && audioBgmWait.Volume < 0.2f)
            audioBgmWait.Volume += 0.002f;
        if (DB.Of(World).gameMode == DB.GameMode.MYPARK && audioBgmGacha != null && audioBgmGacha.IsPlaying && audioBgmGacha.Time > 15f)
            audioBgmGacha.Time = 0f;
    }
}
