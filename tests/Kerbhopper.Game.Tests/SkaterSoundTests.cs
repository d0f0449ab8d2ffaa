/*
 * Tests the generated skate audio from two sides: the clips as data, then the GameSound component
 * playing them. Both tests call SkateSounds.Register first; one then loads clips through Resources
 * by prefixed name, the other lets GameSound hand loops to its music sources and steps the world
 * to watch the fade.
 */
using Kerbhopper.Content;
using Kerbhopper.Engine;

namespace Kerbhopper.Game.Tests;

/// <summary>The synthesised skate sounds: every clip the sound player names exists, is audible and stays within full scale.</summary>
public sealed class SkaterSoundTests : SkaterTestKit
{
    [Fact]
    public void Every_clip_of_the_sound_player_and_the_music_loops_are_made()
    {
        SkateSounds.Register();
        // Reflection over GameSound's public AudioClip fields brings a newly added field under
        // test by itself; the three music loops are listed by hand and must be extended here.
        var names = typeof(GameSound).GetFields().Where(f => f.FieldType == typeof(AudioClip)).Select(f => f.Name)
            .Concat(new[] { "bgmWait", "bgmBattle", "bgmGacha" });
        foreach (var name in names)
        {
            var clip = Resources.Load<AudioClip>(SkateSounds.Prefix + name);
            Assert.NotNull(clip);
            float peak = clip!.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 0.95f);
            Assert.InRange(clip.Length, 0.1f, 20f);
        }
        Assert.True(Resources.Load<AudioClip>(SkateSounds.Prefix + "bgmGacha")!.Length > 15f, "the trick draw loop jumps back at 15 s");
    }

    [Fact]
    public void Music_sources_take_the_loops_and_fade_in_while_waiting_in_a_battle()
    {
        SkateSounds.Register();
        var template = SceneObject.CreateTemplate("sound");
        var tg = template.AddComponent<GameSound>();
        tg.audioBgmWait = template.AddComponent<AudioSource>();
        var live = SceneObject.Instantiate(template).GetComponent<GameSound>()!;
        Assert.NotNull(live.audioBgmWait!.Clip);
        DB.instance.gameMode = DB.GameMode.BATTLE;
        live.StartWait();
        Assert.True(live.audioBgmWait.IsPlaying);
        Assert.Equal(0f, live.audioBgmWait.Volume);
        // Ten steps of 0.02 s make 0.2 s, and the volume is then near 0.02, so the fade gains
        // about 0.1 per second.
        Steps(10);
        Assert.InRange(live.audioBgmWait.Volume, 0.015f, 0.025f);
        live.EndWait();
        Assert.False(live.audioBgmWait.IsPlaying);

        // Sources set after the player was added take their loops when first played.
        var late = new SceneObject("Attach3").AddComponent<GameSound>();
        late.audioBgmGacha = late.SceneObject.AddComponent<AudioSource>();
        late.StartGacha();
        Assert.True(late.audioBgmGacha.IsPlaying);
        Assert.True(late.audioBgmGacha.Loop);
    }
}
