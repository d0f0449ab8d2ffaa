/*
 * Lets the screen controller and the skating controls drive a Skater through the IMenuSkater seam.
 * Calls and properties go straight to the wrapped skater or to its parts, and the adapter keeps no
 * state but that reference, so reads reflect the skater at that moment. Where the run, grind,
 * sound, body or state-machine part is null, the command does nothing and the query answers false
 * or 0. UIController.Init(Skater) builds the adapter and keeps it as its skater.
 */
using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>The player's skater as the screens drive it.</summary>
public sealed class SkaterAdapter : IMenuSkater
{
    public readonly Skater Sk;

    public SkaterAdapter(Skater sk) { Sk = sk; }

    private St State => Sk.State;

    public Vec2 VecPush { get => Sk.VecPush; set => Sk.VecPush = value; }
    public Vec2 VecOllie { get => Sk.VecOllie; set => Sk.VecOllie = value; }
    public float TimeOllieBtn => Sk.TimeOllieBtn;
    public void OllieBtnDown(TrickInfo? trick = null) => Sk.OllieBtnDown(trick);
    public void OllieBtnUp() => Sk.OllieBtnUp();
    public void ToEntry() => Sk.ToEntry();
    public void Coffin(bool isStart) => Sk.Coffin(isStart);
    public void SpinRight() => Sk.SpinRight();
    public void SpinBack() => Sk.SpinBack();
    public void SpinBackRight() => Sk.SpinBackRight();
    public void RunStart() => Sk.skrun?.RunStart();
    public void RunEnd() => Sk.skrun?.RunEnd();
    public bool OnRun => Sk.skrun != null && Sk.skrun.OnRun;
    public bool IsCoffin => State is St.COFFIN or St.COFFINJUMP;
    public bool IsGrinding => Sk.grind != null && Sk.grind.grindType != SkaterGrind.GrindType.NONE;
    public bool IsFallOver => State == St.FALLOVER;

    public void MenuAction() => Sk.ToMenu();
    public void ToSkate() => Sk.MenuToSkate();

    public void IdleOnMenu(float turnDegrees)
    {
        // Only whether the angle is zero counts here: 40 from the trick list takes Sk.IdleOnMenu,
        // 0 from toMain takes PoseOnMenu(false), and the number itself is not passed on.
        if (turnDegrees != 0f) Sk.IdleOnMenu();
        else Sk.PoseOnMenu(false);
    }

    public void StopSounds() => Sk.sound?.stop();

    public bool StopMotion()
    {
        var r = Sk.Rigi;
        // Both velocities are compared with exact zero; UIController calls this in menu frames, so
        // a skater already at rest is not written to again.
        if (r == null || (r.Velocity == Vec3.Zero && r.AngularVelocity == Vec3.Zero)) return false;
        r.Velocity = Vec3.Zero;
        r.AngularVelocity = Vec3.Zero;
        return true;
    }

    public bool IsTired => State == St.TIRED;
    public bool IsSwitchStance => Sk.Transform.LocalScale.X < 0f;
    public void SwitchBack() => Sk.SwitchStance();
    public void ShowTrick(string motionName, bool isNollie) => Sk.ShowTrick(motionName, isNollie);
    public void ShowTrickGrind(string motionName) => Sk.ShowTrickGrind(motionName);
    public Vec3 Position { get => Sk.Transform.Position; set => Sk.Transform.Position = value; }
    public void ChangePark() => Sk.ChangePark();

    public void GachaSound(bool on)
    {
        if (on) Sk.sound?.StartGacha();
        else Sk.sound?.EndGacha();
    }

    public SkaterPhase Phase => State switch
    {
        St.CROUCH => SkaterPhase.Crouch,
        St.OLLIE => SkaterPhase.Ollie,
        St.RANDING => SkaterPhase.Landing,
        _ => SkaterPhase.Other,
    };

    public float PhaseClipTime => Sk.skst?.GetClipTime() ?? 0f;
    public void Ollie(TrickInfo trick) => Sk.Ollie(trick);

    /// <summary>The three draw effects: shown above 2 stars; 3 plays the first, 4 the first and second, 5 the first and third.</summary>
    public void SetGachaEffects(int stars)
    {
        var fx = Sk.effectsGacha;
        // An empty array ends here, before fx[0] is read for the holder.
        if (fx.Length == 0) return;
        // the effects' holder shows and hides them; effects placed on the skater itself are shown one by one,
        // so the skater never hides with them
        var holder = fx[0].Transform.Parent;
        if (holder != null && holder != Sk.Transform) holder.SceneObject.SetActive(stars > 2);
        else foreach (var o in fx) o.SetActive(stars > 2);
        var effects = fx.Select(o => o.GetComponent<ParticleEffect>()).ToArray();
        // Effects still running from an earlier call are stopped first, so with 2 stars or fewer
        // nothing plays, and 4 after 5 leaves the third one off.
        foreach (var e in effects) e?.Stop();
        // Tolerates fewer than three effects, and objects without a ParticleEffect, by playing
        // nothing for that index.
        void Play(int i) { if (i < effects.Length) effects[i]?.Play(); }
        switch (stars)
        {
            case 3: Play(0); break;
            case 4: Play(0); Play(1); break;
            case 5: Play(0); Play(2); break;
        }
    }

    public void PauseStateMachine(bool pause) => Sk.skst?.StopForCapture(pause);
    public int PersonType => 0;
}
