using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Testing;

/// <summary>
/// A light headless riding ground for bots: a skater built with the parts the riding code looks for (rigid body, sphere
/// collider, "CenterOfBalance", "UnderOfBalance", "penetrateGuard", "colNose", "colTail", a body model with the
/// state machine, clip events and a clip for every state and trick motion), a floor with boundary walls, and jib
/// templates by kind code (rails with their "col" triggers, ledges with "col" and "col (1)", kickers, boxes and
/// plain blocks, each shaped by the kind its catalogue entry gives) for the parks the bot tests ride in. Simple
/// shapes keep those tests quick and their geometry plain; the game's own templates are in the content.
/// </summary>
public static class BotGround
{
    public const float SkaterMass = 60f;
    /// <summary>Height of the rail top above the floor for the single rails.</summary>
    public const float RailHeight = 0.6f;

    private static readonly PhysicMaterial Slick = new(0f, 0f, 0f);
    private static readonly PhysicMaterial Floor = new(0.1f, 0.1f, 0f);

    /// <summary>
    /// Clips with their length and event: the push loops with a kick each time round, as the game's does; the
    /// others with an event end their state there.
    /// </summary>
    private static readonly (string clip, float length, string? evt, float at)[] StateClips =
    [
        ("Push", 0.8f, "PushKick", 0.3f), ("Rand", 0.5f, "RandingEnd", 0.45f), ("RandShort", 0.3f, "RandingEnd", 0.25f),
        ("FallOver", 1.2f, "FallOverEnd", 1.1f), ("CoffinReturn", 0.6f, "CoffinEnd", 0.55f), ("RunRand", 0.4f, "RunRandingEnd", 0.35f),
        ("IdleHigh", 1f, null, 0f), ("IdleMiddle", 1f, null, 0f), ("IdleLow", 1f, null, 0f), ("TurnRight", 1f, null, 0f),
        ("TurnLeft", 1f, null, 0f), ("TurnLowRight", 1f, null, 0f), ("TurnLowLeft", 1f, null, 0f), ("Air", 1f, null, 0f),
        ("BrakeTail", 1f, null, 0f), ("BrakeSlide", 1f, null, 0f), ("Crouch", 1f, null, 0f), ("CrouchNollie", 1f, null, 0f),
        ("Grind", 1f, null, 0f), ("RunStart", 0.5f, null, 0f), ("Running", 0.6f, null, 0f), ("Running2", 0.6f, null, 0f),
        ("RunWait", 1f, null, 0f), ("RunTurnRight", 1f, null, 0f), ("RunTurnLeft", 1f, null, 0f), ("RunJump", 0.8f, null, 0f),
        ("RunEnd", 0.5f, null, 0f), ("Pose", 1f, null, 0f), ("Coffin", 1f, null, 0f), ("PoseTired", 1f, null, 0f),
    ];

    /// <summary>Makes sure the world's record has an air queue for the own park's bots to share.</summary>
    public static void EnsureAirQueue(World world)
    {
        var t = DB.Of(world).dbTrick;
        if (t.queueTrickA.Count == 0) t.SetQueueTrick();
        if (t.queueTrickA.Count == 0)
            t.queueTrickA.AddRange(t.GetTrickQueueByStr(DBTrick.DefaultStrTrick).Where(x => x.Type != TrickInfo.TrickType.GRIND));
    }

    /// <summary>A bot skater at <paramref name="position"/>, listed in the record and started (brain set up).</summary>
    public static Skater PutBot(World world, Vec3 position)
    {
        EnsureAirQueue(world);
        var sk = MakeSkater(world, position, true);
        DB.Of(world).Skaters.Add(sk);
        sk.StartSkater();
        return sk;
    }

    /// <summary>A skater object with every part the riding code needs; inert until started.</summary>
    public static Skater MakeSkater(World world, Vec3 position, bool isAi)
    {
        var root = new SceneObject(world, isAi ? "Bot" : "Skater") { Tag = Tags.Skater };
        root.Transform.Position = position;
        var body = root.AddComponent<RigidBody>();
        body.Mass = SkaterMass;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.4f;
        sphere.Center = new Vec3(0f, 0.4f, 0f);
        sphere.Material = Slick;

        var sk = root.AddComponent<Skater>();
        sk.IsAi = isAi;
        root.AddComponent<SkaterGrind>();
        root.AddComponent<SkaterScore>();
        root.AddComponent<SkaterRun>();
        if (isAi) root.AddComponent<SkaterAI>();

        var center = Trigger(root, "CenterOfBalance", new Vec3(0f, 0.8f, 0f), 0.25f);
        center.AddComponent<CenterCol>().skater = sk;
        var under = Trigger(root, "UnderOfBalance", new Vec3(0f, 0.15f, 0f), 0.2f);
        under.AddComponent<UnderCol>().skater = sk;
        var guard = new SceneObject("penetrateGuard", root.Transform) { Tag = Tags.Skater };
        guard.Transform.LocalPosition = new Vec3(0f, 1.2f, 0f);
        var capsule = guard.AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        capsule.Radius = 0.2f;
        capsule.Height = 0.8f;
        guard.AddComponent<PenetrateGuard>().skater = sk;
        Trigger(root, "colNose", new Vec3(0f, 0.1f, 0.4f), 0.12f).AddComponent<NoseTailCol>();
        Trigger(root, "colTail", new Vec3(0f, 0.1f, -0.4f), 0.12f).AddComponent<NoseTailCol>();

        var model = new SceneObject("model", root.Transform);
        var anim = model.AddComponent<Animation>();
        foreach (var (clip, length, evt, at) in StateClips)
        {
            var b = new ClipBuilder(clip, length, evt == null || clip == "Push" ? WrapMode.Loop : WrapMode.Once);
            if (evt != null) b.Event(at, evt);
            anim.AddClip(b.Build());
        }
        foreach (var motion in DB.Of(world).dbTrick.TrickInfoes.Select(t => t.MotionName).Distinct())
            if (anim[motion] == null) anim.AddClip(new ClipBuilder(motion, 0.6f, WrapMode.Once).Build());
        model.AddComponent<SkaterState>();
        model.AddComponent<EventReceiver>();
        return sk;
    }

    private static SceneObject Trigger(SceneObject root, string name, Vec3 at, float radius)
    {
        var o = new SceneObject(name, root.Transform) { Tag = Tags.Skater };
        o.Transform.LocalPosition = at;
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = radius;
        return o;
    }

    /// <summary>A flat floor (top at height 0) of <paramref name="half"/> × 2 a side, walled in.</summary>
    public static SceneObject MakeGround(World world, float half = 120f)
    {
        var ground = new SceneObject(world, "ground") { Tag = Tags.Ground };
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vec3(half * 2f, 1f, half * 2f);
        box.Material = Floor;
        ground.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(box.Size);
        for (int i = 0; i < 4; i++)
        {
            var wall = new SceneObject("wallguard", ground.Transform) { Tag = Tags.Ground };
            float a = i * 90f * Mathx.Deg2Rad;
            wall.Transform.Position = new Vec3(MathF.Sin(a) * half, 2f, MathF.Cos(a) * half);
            wall.Transform.EulerAngles = new Vec3(0f, i * 90f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vec3(half * 2f, 6f, 1f);
        }
        return ground;
    }

    // --- jib templates ----------------------------------------------------------------------------------
    /// <summary>
    /// A template for a jib id, shaped by the kind its catalogue entry gives: a rail or a ledge of two rails whose
    /// length grows with the id, a kicker for a bot ramp, a gate for the warp, a slab for a section, a block else.
    /// </summary>
    public static SceneObject MakeJibTemplate(int id)
    {
        var root = SceneObject.CreateTemplate("jib" + id);
        root.Tag = Tags.Jib;
        var kind = DBJib.CategoryOf(id);
        if (!kind.HasFlag(JibCategory.Section)) new SceneObject("snap", root.Transform);
        if (kind.HasFlag(JibCategory.Rail)) BuildRail(root, 4f + (id - (id >= 35 ? 35 : 25)) * 2f);
        else if (kind.HasFlag(JibCategory.DoubleRail)) BuildLedge(root, 3f + (id - 20) * 2f);
        else if (kind.HasFlag(JibCategory.BotRamp)) BuildKicker(root, KickerHeight(id), id == 5 ? 2f : 3f);
        else if (kind.HasFlag(JibCategory.Warp))
        {
            BuildBlock(root, new Vec3(2f, 0.2f, 2f));
            new SceneObject("gate", root.Transform).AddComponent<WarpCol>();
        }
        else if (kind.HasFlag(JibCategory.Section))
        {
            root.AddComponent<BoxCollider>().Size = new Vec3(6f, 0.5f, 6f);
            var part = new SceneObject("part", root.Transform) { Tag = Tags.JibChild };
            part.Transform.LocalPosition = new Vec3(0f, 0.25f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vec3(6f, 0.5f, 6f);
        }
        else BuildBlock(root, new Vec3(2f, 1f, 2f));
        return root;
    }

    /// <summary>The lip height of the kicker standing in for each bot ramp.</summary>
    private static float KickerHeight(int id) => id switch { 5 => 0.8f, 8 => 1.5f, 17 => 1.2f, _ => 2f };

    /// <summary>A block standing on the floor, centred on the root.</summary>
    private static void BuildBlock(SceneObject root, Vec3 size)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vec3(0f, size.Y / 2f, 0f);
        root.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(size);
    }

    /// <summary>A round rail of <paramref name="length"/> along the root's forward axis, its top at <see cref="RailHeight"/>.</summary>
    private static void BuildRail(SceneObject root, float length)
    {
        var bar = new SceneObject("rail", root.Transform) { Tag = Tags.JibRail };
        bar.Transform.LocalPosition = new Vec3(0f, (RailHeight - 0.05f) / 2f, 0f);
        bar.AddComponent<BoxCollider>().Size = new Vec3(0.08f, RailHeight - 0.05f, length);
        bar.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vec3(0.08f, RailHeight - 0.05f, length));
        RailTrigger(root, "col", new Vec3(0f, RailHeight, 0f), length, SkaterGrind.GrindType.RAIL);
    }

    /// <summary>A ledge 0.5 high and 1 wide with a grindable edge on each side ("col" and "col (1)").</summary>
    private static void BuildLedge(SceneObject root, float length)
    {
        BuildBlock(root, new Vec3(1f, 0.5f, length));
        RailTrigger(root, "col", new Vec3(0.45f, 0.5f, 0f), length, SkaterGrind.GrindType.EDGE);
        RailTrigger(root, "col (1)", new Vec3(-0.45f, 0.5f, 0f), length, SkaterGrind.GrindType.EDGE);
    }

    private static void RailTrigger(SceneObject root, string name, Vec3 at, float length, SkaterGrind.GrindType type)
    {
        var col = new SceneObject(name, root.Transform) { Tag = Tags.GrindCollider };
        col.Transform.LocalPosition = at;
        col.Transform.LocalScale = new Vec3(1f, 1f, length);
        var c = col.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vec3(0.5f, 0.4f, 1f);
        col.AddComponent<GrindCol>().type = type;
    }

    /// <summary>A kicker rising along the root's forward axis from the floor to <paramref name="height"/> at its lip.</summary>
    private static void BuildKicker(SceneObject root, float height, float length)
    {
        float h = length / 2f;
        Vec3[] v =
        [
            new(-1f, 0f, -h), new(1f, 0f, -h), new(-1f, 0f, h), new(1f, 0f, h),
            new(-1f, height, h), new(1f, height, h),
        ];
        int[] tri = [0, 2, 1, 1, 2, 3, 0, 4, 2, 1, 3, 5, 0, 1, 4, 1, 5, 4, 2, 4, 3, 3, 4, 5];
        var mc = root.AddComponent<MeshCollider>();
        mc.Convex = true;
        mc.SetMesh(v, tri);
        // The profile's x runs along the path's right: with the path from +x to -x that is the root's forward axis.
        root.AddComponent<MeshRenderer>().Mesh = new MeshBuilder()
            .AddExtrusion([new Vec2(-h, 0f), new Vec2(h, 0f), new Vec2(h, height)], [new Vec3(1f, 0f, 0f), new Vec3(-1f, 0f, 0f)])
            .ToMesh("Kicker");
    }

    /// <summary>Places a jib from a template as a named, tagged object of the park (as the park editor names them).</summary>
    public static SceneObject Place(int id, int deploy, Vec3 position, float yaw = 0f, Vec3? scale = null)
    {
        var o = SceneObject.Instantiate(MakeJibTemplate(id));
        o.Name = JibNames.Name(deploy, id);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vec3(0f, yaw, 0f);
        o.Transform.LocalScale = scale ?? Vec3.One;
        return o;
    }

    /// <summary>
    /// A park root (JibList, ParkEditor, ParkGenerator, "ground" and "backfield") with a template for every
    /// catalogue id: the starter park generated from the world's shared random stream, or a park text deployed.
    /// </summary>
    public static ParkEditor MakePark(World world, string? parkText, int shuffleSeed = 5)
    {
        var root = new SceneObject(world, "Park");
        var list = root.AddComponent<JibList>();
        var editor = root.AddComponent<ParkEditor>();
        var generator = root.AddComponent<ParkGenerator>();
        editor.jibList = list;
        editor.generator = generator;
        generator.editor = editor;
        generator.ShuffleRandom = new System.Random(shuffleSeed);
        var floor = MakeGround(world);
        floor.Transform.SetParent(root.Transform);
        new SceneObject("backfield", root.Transform) { Tag = Tags.Ground }.AddComponent<MeshRenderer>();
        foreach (var info in DB.Of(world).dbJib.defaultJibStockInfoes)
            list.SetPrefab(info.IdPrefab, MakeJibTemplate(info.IdPrefab));
        if (parkText == null) generator.Generate(false);
        else editor.deployPark(parkText);
        editor.activateSnap(false);
        return editor;
    }
}
