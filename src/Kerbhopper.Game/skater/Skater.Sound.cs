using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>
/// What the skater sounds like: the wheels by state and speed, the push kick, the grind. Only the player's own
/// skater is heard; bots and other players' copies are silent.
/// </summary>
public partial class Skater
{
    /// <summary>The wheels: rolling on the board (faster in a carve, lying on it near the ground), silent otherwise.</summary>
    private void RollSound(St state, float speed)
    {
        var t = Riding;
        bool rolling = speed > t.RollSoundFrom;
        switch (state)
        {
            case St.IDLE or St.PUSH or St.CROUCH or St.RANDING when rolling: soundSwitchRide(true, speed); break;
            case St.TURNRIGHT or St.TURNLEFT when rolling: soundSwitchRide(true, speed * t.CarveSoundFactor); break;
            case St.COFFIN or St.COFFINRETURN when rolling && DisHigh < Air.LandingHeight: soundSwitchRide(true, speed); break;
            default: soundSwitchRide(false, speed); break;
        }
    }

    public void SoundPut(string clip, float v) { if (IsMine) sound?.put(clip, v); }
    public void soundPushAdjust(float vel) { if (IsMine) sound?.pushAdjust(vel); }
    public void soundSwitchRide(bool isr, float vel) { if (IsMine) sound?.switchRide(isr, vel); }
    public void soundSwitchGrind(float vel) { if (IsMine) sound?.switchGrind(vel); }
    internal void SoundStop() => sound?.stop();
}
