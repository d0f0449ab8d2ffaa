/*
 * Builds one fixed table of Move values when the class is first used, so adding or tuning a trick
 * means editing data, not logic. A row starts with M, which makes a Move with just a name, and
 * chained calls then add flips, spins, grabs, kicks and pose changes; what the last call returns
 * is what lands in the array. Targets and times such as Nose, ToeMid, AirFrom and AirTo come from
 * Move through the static import, while the limb and foot shorthands are declared here. Calls
 * without explicit times rely on the defaults of the Move methods.
 */
using Kerbhopper.Engine;
using static Kerbhopper.Content.Body.Move;

namespace Kerbhopper.Content.Body;

/// <summary>
/// The motion of every trick of the catalogue, one line each, in the words of <see cref="Move"/>.
/// A new trick is a new line here (its clip appears on every body model).
/// </summary>
public static class TrickMoves
{
    /// <summary>
    /// Starts a row with a fresh Move, so no two rows begin from the same one. Left without further
    /// calls, as in the Ollie row, the entry carries nothing but its name.
    /// </summary>
    private static Move M(string name) => new(name);
    /// <summary>
    /// These are compile-time constants, so unlike the vectors below they do not depend on where
    /// they stand in the class. The same value serves Grab, Kick, Spin and FlickWith: the Madonna
    /// row passes F to both Grab and Kick.
    /// </summary>
    private const Limb F = Limb.Front, B = Limb.Back;
    /// <summary>
    /// Kick offsets that more than one row uses or builds on; Madonna adds (-0.1, 0, 0) to FootDown
    /// and so kicks to (-0.2, -0.35, 0.1). They must stay above All: static fields are initialised
    /// in the order they are written, and a row that ran earlier would read default values without
    /// any error.
    /// </summary>
    private static readonly Vec3 FootDown = new(-0.1f, -0.35f, 0.1f), FootOut = new(-0.05f, -0.05f, -0.35f), FootForward = new(0, 0.05f, 0.4f);

    /// <summary>
    /// Signs carry direction: PopShoveit is Shove(1), its FS twin Shove(-1), and the 360 versions
    /// use 2 and -2. Where a row has several timed parts, their windows have to be kept in step by
    /// hand. HospitalFlip does half a flip up to 0.26, wraps until 0.42 and flips the other half by
    /// 0.54, one flip in all; KickFlipDarkCatch does 1.5 by 0.4, pauses, and adds 0.5 from 0.46 to
    /// 0.56. MuteToMelon ends one grab and begins the next at 0.32. Lambdas given to Shape blend by
    /// their weight w, so a small w leaves the pose almost unchanged.
    /// </summary>
    public static readonly Move[] All =
    {
        // Flips and shove-its.
        M("Ollie"),
        M("KickFlip").Flip(1),
        M("HeelFlip").Heel(1),
        M("KickFlipDouble").Flip(2),
        M("KickFlipTriple").Flip(3),
        M("KickFlipQuad").Flip(4),
        M("HeelFlipDouble").Heel(2),
        M("HeelFlipTriple").Heel(3),
        M("HeelFlipQuad").Heel(4),
        M("PopShoveit").Shove(1),
        M("PopShoveitFS").Shove(-1),
        M("PopShoveit360").Shove(2),
        M("PopShoveitFS360").Shove(-2),
        M("VarialKickFlip").Varial(1, 1),
        M("VarialHeelFlip").Varial(-1, -1),
        M("InwardHeelFlip").Varial(1, -1),
        M("360InwardHeelFlip").Varial(2, -1),
        M("360Flip").Varial(2, 1),
        M("LaserFlip").Varial(-2, -1),
        M("HardFlip").Varial(-1, 1).Tweak(new(-70, 0, 0), default, AirFrom, AirTo),
        M("360HardFlip").Varial(-2, 1).Tweak(new(-70, 0, 0), default, AirFrom, AirTo),
        M("360DoubleFlip").Varial(2, 2),
        M("NightmareFlip").Varial(1, 2),
        M("MonsterFlip").Varial(3, 1),
        M("Impossible").Wrap(-1, BackFoot).FlickWith(B, new(0, 0.12f, 0.05f)),
        M("FrontFootImpossible").Wrap(1, FrontFoot).FlickWith(F, new(0, 0.12f, -0.05f)),
        M("ForwardFlip").Spin(180, 360, 0, AirFrom, AirTo, F, new(0, 0.1f, 0.12f)),
        M("DragonFlip").Spin(360, 360, 0, AirFrom, AirTo, F, new(0, 0.1f, 0.12f)),
        M("UnderFlip").Spin(0, 0, 360, AirFrom, AirTo, B, new(0.12f, 0.06f, -0.05f), new(0, 0, -0.15f)),
        M("UnderHeelFlip").Spin(0, 0, -360, AirFrom, AirTo, B, new(-0.12f, 0.06f, -0.05f), new(0, 0, -0.15f)),
        M("PopShoveitUnderFlip").Shove(1, AirFrom, 0.3f).Spin(0, 0, 360, 0.28f, AirTo, B, new(0.12f, 0.06f, -0.05f)),
        M("HospitalFlip").Flip(0.5f, AirFrom, 0.26f).Wrap(-1, Vec3.Zero, 0.26f, 0.42f).Flip(0.5f, 0.42f, 0.54f),
        M("KickFlipDarkCatch").Flip(1.5f, AirFrom, 0.4f).Flip(0.5f, 0.46f, 0.56f),
        M("HeelFlipDarkCatch").Heel(1.5f, AirFrom, 0.4f).Heel(0.5f, 0.46f, 0.56f),
        M("FingerFlip").Grab(F, Nose, 0.12f, 0.24f).Spin(0, 0, -360, 0.16f, 0.44f),
        M("FingerFlipTail").Grab(B, Tail, 0.12f, 0.24f).Spin(0, 0, -360, 0.16f, 0.44f),

        // Grabs.
        M("Indy").Grab(B, ToeMid),
        M("Melon").Grab(F, HeelMid),
        M("Mute").Grab(F, ToeFront),
        M("Stalefish").Grab(B, HeelBack),
        M("NoseGrab").Grab(F, Nose),
        M("TailGrab").Grab(B, Tail),
        M("Method").Grab(F, HeelMid).Tweak(new(0, 0, 50)).Shape((p, w) => p.Spine = Quat.Slerp(p.Spine, Quat.Euler(-10, 25, 0), w)),
        M("Crail").Grab(B, Nose),
        M("Seatbelt").Grab(F, Tail),
        M("CrossBone").Grab(F, ToeFront).Tweak(new(-25, -25, 0)),
        M("Tweak").Grab(B, ToeMid).Tweak(new(0, 40, -25)),
        M("DoubleGrab").Grab(F, HeelFront).Grab(B, ToeBack),
        M("Cannonball").Grab(F, Nose).Grab(B, Tail).High(0.55f),
        M("ShiftyIndy").Grab(B, ToeMid).Tweak(new(0, 70, 0)),
        M("ShiftyMelon").Grab(F, HeelMid).Tweak(new(0, 70, 0)),
        M("ShiftyMute").Grab(F, ToeFront).Tweak(new(0, -70, 0)),
        M("ShiftyNose").Grab(F, Nose).Tweak(new(0, 70, 0)),
        M("ShiftyStale").Grab(B, HeelBack).Tweak(new(0, -70, 0)),
        M("ShiftyTail").Grab(B, Tail).Tweak(new(0, -70, 0)),
        M("IndyNoseBone").Grab(B, ToeMid).Tweak(new(-35, 0, 0), BackFoot),
        M("MelonNoseBone").Grab(F, HeelMid).Tweak(new(-35, 0, 0), BackFoot),
        M("MuteNoseBone").Grab(F, ToeFront).Tweak(new(-35, 0, 0), BackFoot),
        M("StaleNoseBone").Grab(B, HeelBack).Tweak(new(-35, 0, 0), BackFoot),
        M("IndyTailBone").Grab(B, ToeMid).Tweak(new(35, 0, 0), FrontFoot),
        M("MelonTailBone").Grab(F, HeelMid).Tweak(new(35, 0, 0), FrontFoot),
        M("MuteTailBone").Grab(F, ToeFront).Tweak(new(35, 0, 0), FrontFoot),
        M("StaleTailBone").Grab(B, HeelBack).Tweak(new(35, 0, 0), FrontFoot),
        M("IndyTuckKnee").Grab(B, ToeMid).High(0.66f),
        M("MelonTuckKnee").Grab(F, HeelMid).High(0.66f),
        M("MuteTuckKnee").Grab(F, ToeFront).High(0.66f),
        M("StaleTuckKnee").Grab(B, HeelBack).High(0.66f),
        M("MuteToMelon").Grab(F, ToeFront, 0.14f, 0.32f).Grab(F, HeelMid, 0.32f, 0.5f),
        M("StailToIndy").Grab(B, HeelBack, 0.14f, 0.32f).Grab(B, ToeMid, 0.32f, 0.5f),
        M("CrailToTail").Grab(B, Nose, 0.14f, 0.32f).Grab(B, Tail, 0.32f, 0.5f),
        M("SeatbeltToNose").Grab(F, Tail, 0.14f, 0.32f).Grab(F, Nose, 0.32f, 0.5f),
        M("ChristAir").Grab(B, ToeMid, 0.14f, 0.24f).Shape(Poses.Spread, 0.22f, 0.5f),
        M("RocketAir").Grab(F, Nose).Grab(B, Nose).Tweak(new(-80, 0, 0), BackFoot).High(0.5f),
        M("SuperDude").Grab(F, Nose).Grab(B, Nose).Kick(B, new(0.45f, 0.25f, -0.15f)).Kick(F, new(0.3f, 0.3f, 0.1f))
            .Shape((p, w) => { p.HipsRot = Quat.Slerp(p.HipsRot, Quat.Euler(0, 0, -50), w); }),
        M("NoFoot").Grab(F, HeelFront).Grab(B, ToeBack).Kick(F, new(-0.15f, 0.1f, -0.3f)).Kick(B, new(0.15f, 0.1f, -0.3f)),

        // One-foot tricks.
        M("Madonna").Grab(F, Nose).Kick(F, FootDown + new Vec3(-0.1f, 0, 0)),
        M("Judo").Grab(F, HeelFront).Kick(F, FootForward),
        M("JudoNoseGrab").Grab(F, Nose).Kick(F, FootForward),
        M("Benihana").Grab(F, HeelFront).Kick(B, new(0.15f, -0.3f, -0.1f)),
        M("AirWalk").Grab(F, Nose).Kick(F, new(0, 0.05f, 0.35f)).Kick(B, new(0.05f, 0, -0.35f)),
        M("DogPiss").Grab(F, ToeFront).Kick(B, new(0.05f, 0.35f, -0.25f)),
        M("OneFoot").Grab(B, ToeMid).Kick(B, FootOut),
        M("OneFootFS").Grab(B, ToeMid).Kick(F, new(-0.05f, -0.05f, 0.35f)),
        M("OneFootTailGrab").Grab(B, Tail).Kick(F, FootOut),
        M("TailWalk").Grab(F, ToeFront).Tweak(new(30, 0, 0), FrontFoot).Kick(B, new(0.2f, -0.15f, 0)),
        M("BackFoot").Kick(B, new(0.15f, -0.1f, -0.3f)),
        M("FrontFoot").Kick(F, new(-0.15f, -0.1f, 0.3f)),
    };
}
