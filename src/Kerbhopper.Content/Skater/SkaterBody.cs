/*
 * Builds the skater's visible figure and generates its animation clips from code. Build creates a
 * tree of named bones, hangs meshes on them, then fills an Animation with the output of Clips
 * before adding the state and event components. Poses are small value records that Key turns into
 * position and rotation keys, addressed by bone path, so the paths in Key must match the names in
 * Build. Fixed clips come first, then one per distinct motion name in the trick database, which
 * must be loaded before Build runs.
 */
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>
/// The skater's body model "model": a jointed figure of rounded boxes standing sideways on a board, with its
/// animation player, state machine and event receiver, and every clip the states and tricks call by name.
/// </summary>
public static class SkaterBody
{
    public const string ModelName = "model";

    /// <summary>One key pose of the figure; angles in degrees.</summary>
    private record struct Pose(float HipsY = 0.95f, float Lean = 0f, float Twist = 0f, float ArmL = 20f, float ArmR = 20f,
        float LegL = 8f, float LegR = 8f, float Head = 0f, float BoardRoll = 0f, float BoardPitch = 0f, float BoardYaw = 0f,
        float BoardY = 0f, float HipsX = 0f);

    private static readonly Pose Stand = new();
    /// <summary>
    /// Mid, Low and Crouch are successive depths of one bend: the hips sink from 0.85 to 0.72 to
    /// 0.62 while the lean and the spread of arms and legs grow.
    /// </summary>
    private static readonly Pose Mid = new(HipsY: 0.85f, Lean: 10f, LegL: 18f, LegR: 18f, ArmL: 35f, ArmR: 35f);
    private static readonly Pose Low = new(HipsY: 0.72f, Lean: 22f, LegL: 30f, LegR: 30f, ArmL: 55f, ArmR: 55f);
    private static readonly Pose Crouch = new(HipsY: 0.62f, Lean: 28f, LegL: 38f, LegR: 38f, ArmL: 70f, ArmR: 70f);

    public static void Build(SceneObject skaterRoot)
    {
        var model = new SceneObject(ModelName, skaterRoot.Transform);
        var deck = new Material(new Color(0.85f, 0.35f, 0.2f), "Deck");
        var skin = new Material(new Color(0.95f, 0.78f, 0.62f), "Skin");
        var shirt = new Material(new Color(0.2f, 0.5f, 0.9f), "Top");
        var pants = new Material(new Color(0.2f, 0.2f, 0.25f), "Pants");

        // The board hangs from the model rather than the hips, so a trick can spin it without
        // turning the body.
        var board = Bone(model, "Board", new Vec3(0f, 0.12f, 0f));
        Part(board, new MeshBuilder().AddRoundedBox(Vec3.Zero, new Vec3(0.24f, 0.04f, 0.82f), 0.02f).ToMesh("Deck"), deck);
        var wheelMesh = new MeshBuilder();
        foreach (var z in new[] { 0.28f, -0.28f })
            wheelMesh.AddCylinder(new Vec3(-0.12f, -0.06f, z), new Vec3(0.12f, -0.06f, z), 0.035f, 10);
        Part(board, wheelMesh.ToMesh("Wheels"), new Material(new Color(0.95f, 0.95f, 0.9f), "Wheels"));

        // Joint offsets are relative to the parent. At these rest heights the leg capsules end at
        // 0.95 - 0.05 - 0.78 = 0.12, the height of the board's centre, so changing one of these
        // values parts the feet from the board.
        var hips = Bone(model, "Hips", new Vec3(0f, 0.95f, 0f));
        Part(hips, new MeshBuilder().AddRoundedBox(Vec3.Zero, new Vec3(0.34f, 0.18f, 0.2f), 0.05f).ToMesh("Pelvis"), pants);
        var spine = Bone(hips, "Spine", new Vec3(0f, 0.08f, 0f));
        Part(spine, new MeshBuilder().AddRoundedBox(new Vec3(0f, 0.25f, 0f), new Vec3(0.38f, 0.48f, 0.22f), 0.07f).ToMesh("Torso"), shirt);
        var head = Bone(spine, "Head", new Vec3(0f, 0.55f, 0f));
        Part(head, new MeshBuilder().AddSphere(new Vec3(0f, 0.12f, 0f), 0.13f, 16, 8).ToMesh("Head"), skin);
        foreach (var (name, x) in new[] { ("ArmL", -0.23f), ("ArmR", 0.23f) })
        {
            var arm = Bone(spine, name, new Vec3(x, 0.45f, 0f));
            // The capsule runs down from the bone's origin, so rotating the bone swings the limb
            // about its shoulder; the legs do the same about the hip.
            Part(arm, new MeshBuilder().AddCapsule(Vec3.Zero, new Vec3(0f, -0.5f, 0f), 0.055f, 8, 3).ToMesh(name), skin);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.1f), ("LegR", 0.1f) })
        {
            var leg = Bone(hips, name, new Vec3(x, -0.05f, 0f));
            Part(leg, new MeshBuilder().AddCapsule(Vec3.Zero, new Vec3(0f, -0.78f, 0f), 0.075f, 8, 3).ToMesh(name), pants);
        }

        var anm = model.AddComponent<Animation>();
        foreach (var clip in Clips()) anm.AddClip(clip);
        // SkaterTemplate.AttachStateMachine adds these two components only where they are missing,
        // so running it on this model doesn't duplicate them.
        model.AddComponent<SkaterState>();
        model.AddComponent<EventReceiver>();
    }

    /// <summary>
    /// A bare joint with no mesh; its name becomes a segment of the path used by the clips.
    /// </summary>
    private static SceneObject Bone(SceneObject parent, string name, Vec3 local)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>
    /// Puts the mesh on a child named after the bone. Deck and wheels both become "BoardMesh", so
    /// that name doesn't single out one of them.
    /// </summary>
    private static void Part(SceneObject bone, Mesh mesh, Material material)
    {
        var o = new SceneObject(bone.Name + "Mesh", bone.Transform);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>Writes a pose at a time of a clip. The figure stands across the board, facing its right side.</summary>
    private static ClipBuilder Key(this ClipBuilder b, float t, Pose p)
    {
        // A yaw of 90 sets the figure sideways to the board, and Twist adds to it; the head turns
        // back by half the twist. Left and right limbs take opposite signs, so equal values give a
        // mirrored pose. Each call keys the whole set of bones, including an unrotated spine. The
        // 0.12 repeats the board height from Build and must change with it.
        return b.Pos("Hips", t, new Vec3(p.HipsX, p.HipsY, 0f))
            .Rot("Hips", t, new Vec3(0f, 90f + p.Twist, p.Lean))
            .Rot("Hips/Spine", t, new Vec3(0f, 0f, 0f))
            .Rot("Hips/Spine/Head", t, new Vec3(0f, -p.Twist * 0.5f, p.Head))
            .Rot("Hips/Spine/ArmL", t, new Vec3(0f, 0f, -p.ArmL))
            .Rot("Hips/Spine/ArmR", t, new Vec3(0f, 0f, p.ArmR))
            .Rot("Hips/LegL", t, new Vec3(0f, 0f, -p.LegL))
            .Rot("Hips/LegR", t, new Vec3(0f, 0f, p.LegR))
            .Pos("Board", t, new Vec3(0f, 0.12f + p.BoardY, 0f))
            .Rot("Board", t, new Vec3(p.BoardPitch, p.BoardYaw, p.BoardRoll));
    }

    /// <summary>
    /// Two identical keys at the ends keep the pose still for the clip's whole length.
    /// </summary>
    private static AnimationClip Hold(string name, Pose p, float length = 1f, WrapMode wrap = WrapMode.Loop) =>
        new ClipBuilder(name, length, wrap).Key(0f, p).Key(length, p).Build();

    /// <summary>
    /// Begins and ends on pose a, so repeating the clip shows no jump.
    /// </summary>
    private static AnimationClip Sway(string name, Pose a, Pose b, float length) =>
        new ClipBuilder(name, length).Key(0f, a).Key(length / 2f, b).Key(length, a).Build();

    /// <summary>
    /// The names are a contract with whatever plays these clips by string, as are the event names;
    /// renaming either needs the same change on the other side. Being an iterator, it reads the
    /// trick database only as Build enumerates it.
    /// </summary>
    private static IEnumerable<AnimationClip> Clips()
    {
        yield return Sway("IdleHigh", Stand, Stand with { Lean = 3f }, 2f);
        yield return Sway("IdleMiddle", Mid, Mid with { Lean = 13f }, 2f);
        yield return Sway("IdleLow", Low, Low with { Lean = 25f }, 2f);
        // The right leg reaches its furthest swing, -45 degrees, at 0.35 s, the moment "PushKick"
        // is raised.
        yield return new ClipBuilder("Push", 0.9f)
            .Key(0f, Mid).Key(0.2f, Mid with { LegR = -25f, HipsY = 0.8f }).Key(0.35f, Mid with { LegR = -45f, HipsY = 0.78f })
            .Key(0.6f, Mid with { LegR = 10f }).Key(0.9f, Mid).Event(0.35f, "PushKick").Build();
        // Lean here replaces Mid's 10 degrees instead of adding to it, so the right turn moves 22
        // degrees from neutral and the left turn 12.
        yield return Hold("TurnRight", Mid with { Lean = -12f, Twist = 10f });
        yield return Hold("TurnLeft", Mid with { Lean = 22f, Twist = -10f });
        yield return Hold("TurnLowRight", Low with { Lean = -5f, Twist = 15f });
        yield return Hold("TurnLowLeft", Low with { Lean = 32f, Twist = -15f });
        yield return Sway("Air", Mid with { ArmL = 80f, ArmR = 80f }, Mid with { ArmL = 70f, ArmR = 90f }, 1.2f);
        yield return Hold("BrakeTail", Mid with { Lean = -15f, BoardPitch = -15f, BoardY = 0.05f });
        yield return Hold("BrakeSlide", Low with { Lean = -20f, Twist = 30f, BoardYaw = 60f });
        yield return Hold("Crouch", Crouch);
        yield return Hold("CrouchNollie", Crouch with { Lean = 35f, BoardPitch = 8f });
        // The event comes slightly before the end, at 0.56 of 0.6 s, so it falls while the clip is
        // still playing. The other closing events keep a similar margin.
        yield return new ClipBuilder("Rand", 0.6f, WrapMode.Once).Key(0f, Crouch).Key(0.45f, Mid).Key(0.6f, Stand)
            .Event(0.56f, "RandingEnd").Build();
        yield return new ClipBuilder("RandShort", 0.3f, WrapMode.Once).Key(0f, Mid).Key(0.3f, Stand)
            .Event(0.27f, "RandingEnd").Build();
        // The last two keys hold the same lying pose, so the figure stays down for half a second,
        // with the event near the end of that rest.
        yield return new ClipBuilder("FallOver", 1.4f, WrapMode.Once)
            .Key(0f, Mid).Key(0.4f, Low with { Lean = 70f, HipsY = 0.5f, ArmL = 120f })
            .Key(0.9f, Stand with { Lean = 90f, HipsY = 0.25f, HipsX = 0.4f, ArmL = 150f, ArmR = 40f, BoardYaw = 40f })
            .Key(1.4f, Stand with { Lean = 90f, HipsY = 0.25f, HipsX = 0.4f, ArmL = 150f, ArmR = 40f, BoardYaw = 40f })
            .Event(1.35f, "FallOverEnd").Build();
        // A twist of -90 cancels the sideways 90 in Key, so the figure faces along the board's
        // length to run. The board drops to 0.12 - 0.3 = -0.18, below the model's origin.
        var runA = Stand with { Twist = -90f, LegL = 0f, LegR = 0f, BoardY = -0.3f, BoardYaw = 90f };
        yield return new ClipBuilder("RunStart", 0.4f, WrapMode.Once).Key(0f, Mid).Key(0.4f, runA).Build();
        // Both names receive the same motion, arms swinging in alternation.
        foreach (var name in new[] { "Running", "Running2" })
            yield return new ClipBuilder(name, 0.6f)
                .Key(0f, runA with { Lean = 8f }).Key(0.15f, runA with { Lean = 8f, ArmL = 40f, ArmR = 0f })
                .Key(0.45f, runA with { Lean = 8f, ArmL = 0f, ArmR = 40f }).Key(0.6f, runA with { Lean = 8f }).Build();
        yield return Hold("RunWait", runA);
        // Turning shifts the twist 20 degrees either side of the running -90, giving hip yaws of
        // 20 and -20.
        yield return Hold("RunTurnRight", runA with { Twist = -70f });
        yield return Hold("RunTurnLeft", runA with { Twist = -110f });
        yield return new ClipBuilder("RunRand", 0.4f, WrapMode.Once).Key(0f, runA with { HipsY = 0.7f }).Key(0.4f, runA)
            .Event(0.37f, "RunRandingEnd").Build();
        yield return Hold("RunJump", runA with { HipsY = 0.85f, ArmL = 90f, ArmR = 90f }, 0.8f, WrapMode.Once);
        yield return new ClipBuilder("RunEnd", 0.4f, WrapMode.Once).Key(0f, runA).Key(0.4f, Stand).Event(0.37f, "RunEnd").Build();
        yield return Sway("Pose", Stand with { ArmR = 140f, Twist = -30f }, Stand with { ArmR = 150f, Twist = -25f }, 2f);
        yield return Sway("PoseTired", Stand with { Lean = 25f, Head = 25f, ArmL = 5f, ArmR = 5f }, Stand with { Lean = 28f, Head = 30f, ArmL = 5f, ArmR = 5f }, 3f);
        // Shared by the end of "Coffin" and the start of "CoffinReturn", so the second picks up
        // exactly where the first stops.
        var lying = Stand with { Lean = -90f, HipsY = 0.35f, ArmL = 170f, ArmR = 170f, LegL = 0f, LegR = 0f };
        yield return new ClipBuilder("Coffin", 0.5f, WrapMode.Once).Key(0f, Crouch).Key(0.5f, lying).Build();
        yield return new ClipBuilder("CoffinReturn", 0.6f, WrapMode.Once).Key(0f, lying).Key(0.35f, Crouch).Key(0.6f, Stand)
            .Event(0.57f, "CoffinEnd").Build();

        // Gathers the distinct motion names, with two that must exist even if no trick uses them.
        var names = new HashSet<string>(StringComparer.Ordinal) { "Ollie", "Grind" };
        foreach (var t in DB.instance.dbTrick.TrickInfoes) names.Add(t.MotionName);
        foreach (var t in DB.instance.dbTrick.TrickInfoes)
        {
            // Removal succeeds once per name, so when several tricks share a motion, the first
            // one's type and ID shape the clip and the rest are skipped.
            if (!names.Remove(t.MotionName)) continue;
            yield return TrickClip(t.MotionName, t.Type, t.ID);
        }
        // Only "Ollie" or "Grind" can be left here. ID 129 matches none of the special board
        // angles in TrickClip, giving a level board, and "Ollie" is caught by name before the flip
        // code.
        foreach (var left in names)
            yield return left == "Grind" ? TrickClip(left, TrickInfo.TrickType.GRIND, 129) : TrickClip(left, TrickInfo.TrickType.FLIP, -1);
    }

    /// <summary>A trick's clip: a flip turns the board under the figure, a grab reaches for it, a one-foot kicks out, a grind holds a balance.</summary>
    private static AnimationClip TrickClip(string name, TrickInfo.TrickType type, int id)
    {
        // Summing character codes gives each name a variation that is the same on each run, unlike
        // a string hash code. "Grind" sums to 500, so its variant is 0. Renaming a motion can
        // change how it looks.
        int variant = name.Sum(c => (int)c) % 4;
        switch (type)
        {
            case TrickInfo.TrickType.GRIND:
            case TrickInfo.TrickType.OTHER:
                // The ID picks the board's angle: 128 turns it crosswise, 126 and 127 pitch it 12
                // degrees in opposite directions, and others stay level.
                var g = Low with { ArmL = 80f + variant * 10f, ArmR = 60f, BoardYaw = id == 128 ? 90f : 0f, BoardPitch = id == 126 ? 12f : id == 127 ? -12f : 0f };
                return Sway(name, g, g with { Lean = g.Lean + 6f }, 1.2f);
            case TrickInfo.TrickType.GRAB:
                // The variant deepens the lean at the second reach only, from 45 up to 60 degrees.
                return new ClipBuilder(name, 0.9f, WrapMode.Once).Key(0f, Crouch).Key(0.25f, Crouch with { ArmR = 10f, Lean = 45f, BoardY = 0.25f })
                    .Key(0.6f, Crouch with { ArmR = 10f, Lean = 45f + variant * 5f, BoardY = 0.25f, LegL = 60f }).Key(0.9f, Mid).Build();
            case TrickInfo.TrickType.ONEFOOT:
                return new ClipBuilder(name, 0.9f, WrapMode.Once).Key(0f, Crouch).Key(0.3f, Mid with { LegL = 70f + variant * 5f, ArmL = 110f })
                    .Key(0.6f, Mid with { LegL = 70f, ArmL = 110f }).Key(0.9f, Mid).Build();
            default:
                // Tested before the flip code, so this motion lifts and pitches the board without
                // spinning it.
                if (name == "Ollie")
                    return new ClipBuilder(name, 0.8f, WrapMode.Once).Key(0f, Crouch).Key(0.2f, Mid with { BoardPitch = -20f, BoardY = 0.3f })
                        .Key(0.45f, Crouch with { BoardY = 0.35f }).Key(0.8f, Mid).Build();
                // Odd variants spin twice and even ones once. Below 2 the board rolls, from 2 up
                // it pitches, and odd ones add a half turn of yaw: variant 3 is two pitch turns
                // with 180 degrees of yaw.
                float turns = 1f + variant % 2;
                var b = new ClipBuilder(name, 0.8f, WrapMode.Once).Key(0f, Crouch);
                // Eight keys split the spin into steps of 45 degrees, or 90 for a double. With
                // only the end keys, 0 and 360 degrees would be the same orientation and the turn
                // could vanish.
                for (int i = 1; i <= 8; i++)
                {
                    float k = i / 8f;
                    // Keys fall from 0.1625 to 0.6 s. The sine lifts the board to 0.35 at k = 0.5
                    // and brings it back by k = 1, where the spin has completed whole turns. The
                    // returned builder is ignored because b itself collects the keys.
                    b.Key(0.1f + k * 0.5f, Crouch with
                    {
                        HipsY = 0.8f, BoardY = 0.35f * MathF.Sin(k * MathF.PI),
                        BoardPitch = variant >= 2 ? 360f * turns * k : 0f,
                        BoardRoll = variant < 2 ? 360f * turns * k : 0f,
                        BoardYaw = variant == 1 || variant == 3 ? 180f * k : 0f,
                    });
                }
                return b.Key(0.8f, Mid).Build();
        }
    }
}
