/*
 * Builds a demo scene from meshes and a texture made in code, then keeps it moving with three
 * small behaviours. Build resets the render settings and places the objects, going through Add for
 * single meshes and through Ground, Rail and Figure for larger pieces. Two links between the types
 * are held only by matching values: Walk finds limbs by the bone names Figure gives them, and
 * ShowcaseOrbit circles the same point that Build aims the camera at. DrawPanels stands apart from
 * the scene: it keeps no state and lays out the interface anew from its arguments on each call.
 */
using System.Numerics;
using Kerbhopper.Engine;
using EColor = Kerbhopper.Engine.Color;
using ETexture = Kerbhopper.Engine.Texture;

namespace Kerbhopper.Render;

/// <summary>
/// The engine's own test content: a lit, shadowed yard of boxes, ramps and rails, a glowing object, a
/// see-through jib being edited, sparks, a guide line, animated figures with name plates, and interface
/// panels in Japanese, Chinese and English. The window starts it until the game's scenes take over, and
/// the render benchmark builds its load from the same pieces.
/// </summary>
public static class Showcase
{
    /// <summary>Fills the world (the running one) with the showcase scene.</summary>
    public static void Build(World world)
    {
        // The world parameter is used only here. The objects below come from constructors that
        // take no world, which is why the caller has to pass the running one.
        world.RenderSettings.Reset();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(40f, 35f, 0f);
        sun.AddComponent<Light>();

        var camObj = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camObj.Transform.Position = new Vec3(-2.5f, 4.2f, -13f);
        // This point is also ShowcaseOrbit's pivot. Change both together, or the view will jump to
        // the other point on the first input.
        camObj.Transform.LookAt(new Vec3(1.5f, 1.2f, 3f));
        camObj.AddComponent<Camera>().FieldOfView = 55f;
        camObj.AddComponent<ShowcaseOrbit>();

        Ground(120f);

        var wood = new EColor(0.78f, 0.55f, 0.32f);
        var concrete = new EColor(0.72f, 0.72f, 0.70f);
        // These meshes are centred on their own origin, so y is half the height to rest them on
        // the floor: 0.8 high sits at 0.4, 1.6 at 0.8, and the pad's 0.35 at 0.175. Kickers and
        // rails have their base at y = 0 and are placed at 0.
        Add("Box A", new MeshBuilder().AddRoundedBox(Vec3.Zero, new Vec3(2.4f, 0.8f, 1.4f), 0.12f).ToMesh("Box A"), new Vec3(-4.5f, 0.4f, 2.5f), new EColor(0.93f, 0.36f, 0.24f));
        Add("Box B", new MeshBuilder().AddRoundedBox(Vec3.Zero, new Vec3(1.2f, 1.6f, 1.2f), 0.1f).ToMesh("Box B"), new Vec3(-6.5f, 0.8f, 5.5f), new EColor(0.25f, 0.55f, 0.9f));
        Add("Manual pad", new MeshBuilder().AddBox(Vec3.Zero, new Vec3(5f, 0.35f, 2.2f)).ToMesh("Pad"), new Vec3(5.5f, 0.175f, 7f), concrete);
        Add("Kicker", Kicker(3f, 1.1f, 2.2f), new Vec3(3.5f, 0f, 1.5f), wood, Quat.Euler(0, -90f, 0));
        Add("Quarter", Kicker(4f, 2.2f, 3.2f), new Vec3(-1f, 0f, 10f), concrete, Quat.Euler(0, 180f, 0));
        Rail("Rail", new Vec3(-1.5f, 0f, 4f), 6f);

        // A glowing orb and ring on the glow layer.
        var orb = Add("Glow orb", MeshBuilder.Sphere(0.6f, 32, 16), new Vec3(6.5f, 2.6f, 3f), new EColor(0.3f, 0.9f, 1f));
        orb.Layer = Layers.Glow;
        orb.GetComponent<MeshRenderer>()!.Material.Emission = new EColor(0.1f, 0.45f, 0.55f);
        orb.GetComponent<MeshRenderer>()!.CastShadows = true;
        // The ring shares the orb's centre, and its radii of 1.3 and 1.15 leave a gap around the
        // orb's 0.6.
        var ring = Add("Glow ring", new MeshBuilder().AddTube(new Vec3(0, -0.05f, 0), new Vec3(0, 0.05f, 0), 1.3f, 1.15f, 48).ToMesh("Ring"), new Vec3(6.5f, 2.6f, 3f), new EColor(1f, 0.5f, 0.9f), Quat.Euler(70f, 0, 20f));
        ring.Layer = Layers.Glow;
        ring.GetComponent<MeshRenderer>()!.Material.Emission = new EColor(0.5f, 0.1f, 0.35f);
        orb.AddComponent<Spin>().Speed = 40f;

        // The jib being edited: see-through with a highlight.
        var edit = Add("Edited jib", new MeshBuilder().AddRoundedBox(Vec3.Zero, new Vec3(2f, 0.6f, 2f), 0.08f).ToMesh("Edit"), new Vec3(1.2f, 0.3f, 6.5f), new EColor(0.9f, 0.9f, 0.3f));
        edit.Layer = Layers.TransparentFX;

        // Figures with name plates.
        Figure("Skater", new Vec3(-1.6f, 0f, 1.5f), 25f, new EColor(0.95f, 0.4f, 0.2f), "KERB_HOPPER");
        Figure("Rival", new Vec3(2f, 0f, 4.8f), -40f, new EColor(0.3f, 0.45f, 0.95f), "ゆうき 2位");

        // Sparks off the rail and a guide line.
        var sparks = new SceneObject("Sparks");
        // The rail starts at x = -1.5, z = 4 with its centre line at 0.5 and a radius of 0.045, so
        // its top is at 0.545. This point lies just above it, 1.3 along from the start.
        sparks.Transform.Position = new Vec3(-0.2f, 0.55f, 4f);
        var pe = sparks.AddComponent<ParticleEffect>();
        pe.Loop = true; pe.EmissionRate = 60f; pe.Speed = 2.5f; pe.SpreadAngle = 50f; pe.Lifetime = 0.6f;
        pe.Play();
        var guide = new SceneObject("Guide");
        var lr = guide.AddComponent<LineRenderer>();
        var pts = new Vec3[24];
        // Dividing by 23, one less than the point count, makes t run from 0 to exactly 1; change
        // it along with the array's length. x goes from -4 to 4, while y follows half a sine wave
        // from 0.05 up to about 2.55 and back.
        for (int i = 0; i < pts.Length; i++) { float t = i / 23f; pts[i] = new Vec3(-4f + 8f * t, 0.05f + 2.5f * MathF.Sin(t * MathF.PI), -1.5f); }
        lr.Positions = pts; lr.StartWidth = 0.06f; lr.EndWidth = 0.02f;
        lr.StartColor = new EColor(1f, 1f, 0.4f); lr.EndColor = new EColor(1f, 0.4f, 0.2f, 0.6f);
    }

    /// <summary>
    /// Each call makes a material of its own, so callers can change the emission, texture or tiling
    /// of the returned object without touching another. The MeshRenderer is attached here, which is
    /// what lets them use GetComponent with no null check. With no rotation given, the object keeps
    /// the one it was created with.
    /// </summary>
    public static SceneObject Add(string name, Mesh mesh, Vec3 pos, EColor color, Quat? rot = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        if (rot.HasValue) o.Transform.Rotation = rot.Value;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = new Material(color, name);
        return o;
    }

    private static void Ground(float size)
    {
        var tex = new ETexture(64, 64, "Ground tiles");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // True for texel 0 and texel 32 on either axis: a line one texel wide along two
                // sides of each 32-texel tile. The other two sides are closed by the next tile, or
                // by the next repeat of the texture.
                bool line = x % 32 < 1 || y % 32 < 1;
                // Whole-number division picks the quadrant, and diagonal quadrants share a shade.
                // At x = 40, y = 10 the sum is 1 + 0, which is odd, so v is 0.76; a texel on a
                // line takes 0.62 before this is looked at.
                bool check = (x / 32 + y / 32) % 2 == 0;
                float v = line ? 0.62f : check ? 0.8f : 0.76f;
                tex.SetPixel(x, y, new EColor(v, v, v * 0.98f));
            }
        tex.Apply();
        var g = Add("Ground", MeshBuilder.Plane(size, size, 4, 4), Vec3.Zero, new EColor(0.62f, 0.64f, 0.66f));
        g.Tag = Tags.Ground;
        var gr = g.GetComponent<MeshRenderer>()!;
        gr.CastShadows = false; // nothing lies below the floor; keeping it out of the shadow map saves a full-map fill
        var m = gr.Material;
        m.Texture = tex;
        // Dividing by 4 ties the pattern to world units rather than to the floor's size. A size of
        // 120 gives 30 repeats, so with texture coordinates running 0 to 1 over the plane a repeat
        // covers 4 units and each tile 2.
        m.Tiling = new Vec2(size / 4f, size / 4f);
    }

    /// <summary>A curved ramp (a quarter of a circle rising to <paramref name="height"/>) extruded across <paramref name="width"/>.</summary>
    public static Mesh Kicker(float length, float height, float width)
    {
        var prof = new List<Vec2> { new(0, 0) };
        // Profile in the x (along the run) / y plane, counter-clockwise: bottom, back wall, curved face.
        prof.Add(new Vec2(length, 0));
        prof.Add(new Vec2(length, height));
        // Runs from the top of the curve down to the toe to keep the outline's winding. Steps 12
        // and 0 are left out because they would repeat the corner (length, height) and the toe (0,
        // 0) already in the list.
        for (int i = 11; i >= 1; i--)
        {
            float a = i / 12f * MathF.PI * 0.5f;
            // Circle of radius r centred above the toe so the curve meets the ground tangentially.
            float r = length;
            float x = r * MathF.Sin(a), y = r - r * MathF.Cos(a);
            // The divisor is the arc's full rise, practically equal to length, so y is scaled to
            // end at height; the curve is a true circle only when the two are equal. For length 3
            // and height 1.1, step 6 gives x = 2.12 and y = 0.88 * 1.1 / 3 = 0.32. A length of 0
            // would divide zero by zero.
            prof.Add(new Vec2(x, y * height / (r - r * MathF.Cos(MathF.PI * 0.5f))));
        }
        // The two path points centre the ramp on z, so an object's position is the middle of the
        // toe's edge.
        return new MeshBuilder().AddExtrusion(prof, new[] { new Vec3(0, 0, -width / 2), new Vec3(0, 0, width / 2) }, closedProfile: true, smooth: false)
            .ToMesh("Kicker");
    }

    /// <summary>A round rail on posts along +x.</summary>
    public static void Rail(string name, Vec3 start, float length)
    {
        // The builder's colour applies to the shapes added after it is set, which lets one mesh
        // hold a light bar and dark posts.
        var b = new MeshBuilder { Color = new EColor(0.75f, 0.78f, 0.82f) };
        b.AddCylinder(new Vec3(0, 0.5f, 0), new Vec3(length, 0.5f, 0), 0.045f, 16);
        b.Color = new EColor(0.25f, 0.25f, 0.28f);
        // For length 6 the posts stand at 0.3, 2.29 and 4.28. A fourth would fall at length +
        // 0.27, past the end. A rail of 0.3 or less gets no posts, and for longer ones the step is
        // positive, so the loop ends.
        for (float x = 0.3f; x < length; x += length / 3f - 0.01f)
            b.AddCylinder(new Vec3(x, 0, 0), new Vec3(x, 0.5f, 0), 0.04f, 10);
        // The lit shader multiplies vertex colour by material colour, so white lets the builder's
        // colours through unchanged.
        var o = Add(name, b.ToMesh(name), start, EColor.White);
        o.Tag = Tags.Jib;
    }

    /// <summary>A jointed figure (hips, spine, head, arms, legs) skinned rigidly to its bones, walking in place.</summary>
    public static SceneObject Figure(string name, Vec3 pos, float yaw, EColor shirt, string? plate)
    {
        var root = new SceneObject(name);
        // The root is placed before the bones and mesh are made, because both the vertex positions
        // and the bind poses are worked out from the transforms as they stand.
        root.Transform.Position = pos;
        root.Transform.Rotation = Quat.Euler(0, yaw, 0);
        Transform Bone(string n, Transform parent, Vec3 local)
        {
            var o = new SceneObject(n, parent);
            o.Transform.LocalPosition = local;
            return o.Transform;
        }
        // Offsets are relative to the parent bone and add up: the spine is at 1.05, the head at
        // 1.67 and the legs at 0.90. A leg's capsule ends 0.82 lower, at 0.08, which leaves room
        // for its 0.075 radius above the floor.
        var hips = Bone("Hips", root.Transform, new Vec3(0, 0.95f, 0));
        var spine = Bone("Spine", hips, new Vec3(0, 0.1f, 0));
        var head = Bone("Head", spine, new Vec3(0, 0.62f, 0));
        // Walk looks up the arms, legs and spine by these exact names; a limb it does not find
        // simply stays still.
        var armL = Bone("ArmL", spine, new Vec3(-0.24f, 0.5f, 0));
        var armR = Bone("ArmR", spine, new Vec3(0.24f, 0.5f, 0));
        var legL = Bone("LegL", hips, new Vec3(-0.11f, -0.05f, 0));
        var legR = Bone("LegR", hips, new Vec3(0.11f, -0.05f, 0));
        // The order is the bone index: the numbers passed to Part, the bind poses and the
        // renderer's bone list all follow it.
        var bones = new[] { hips, spine, head, armL, armR, legL, legR };

        var b = new MeshBuilder();
        var weights = new List<BoneWeight>();
        // Gives one full weight to each vertex the build step adds, keeping the weights parallel
        // to the mesh's vertices. A shape added outside Part would shift the weights of all that
        // come after it.
        void Part(int bone, Action build) { int before = b.VertexCount; build(); for (int i = before; i < b.VertexCount; i++) weights.Add(BoneWeight.Single(bone)); }
        var inv = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var rinv) ? rinv : Matrix4x4.Identity;
        // Takes an offset from bone space to world space and back into the root's space, so the
        // mesh does not depend on where the figure stands. The head's centre comes out at y = 1.67
        // + 0.12 = 1.79 for any pos and yaw.
        Vec3 P(Transform t, Vec3 off) => Vector3.Transform(t.TransformPoint(off), inv);
        var skin = new EColor(0.95f, 0.78f, 0.62f);
        var pants = new EColor(0.2f, 0.22f, 0.3f);
        b.Color = pants; Part(0, () => b.AddRoundedBox(P(hips, new Vec3(0, 0.02f, 0)), new Vec3(0.36f, 0.2f, 0.22f), 0.07f, 2));
        b.Color = shirt; Part(1, () => b.AddCapsule(P(spine, new Vec3(0, 0.12f, 0)), P(spine, new Vec3(0, 0.4f, 0)), 0.19f, 14, 4));
        b.Color = skin; Part(2, () => b.AddSphere(P(head, new Vec3(0, 0.12f, 0)), 0.14f, 16, 10));
        b.Color = shirt; Part(3, () => b.AddCapsule(P(armL, Vec3.Zero), P(armL, new Vec3(0, -0.5f, 0)), 0.06f, 10, 3));
        b.Color = shirt; Part(4, () => b.AddCapsule(P(armR, Vec3.Zero), P(armR, new Vec3(0, -0.5f, 0)), 0.06f, 10, 3));
        b.Color = pants; Part(5, () => b.AddCapsule(P(legL, Vec3.Zero), P(legL, new Vec3(0, -0.82f, 0)), 0.075f, 10, 3));
        b.Color = pants; Part(6, () => b.AddCapsule(P(legR, Vec3.Zero), P(legR, new Vec3(0, -0.82f, 0)), 0.075f, 10, 3));
        var mesh = b.ToMesh(name + " body");
        mesh.BoneWeights = weights.ToArray();
        // Each bind pose takes a vertex from the root's space into its bone's. The head's lowers y
        // by 1.67, turning 1.79 back into 0.12. They must be taken in the rest pose, before Walk
        // turns any bone.
        mesh.BindPoses = bones.Select(t => Matrix4x4.Invert(t.LocalToWorldMatrix * inv, out var m) ? m : Matrix4x4.Identity).ToArray();

        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.Mesh = mesh; smr.Bones = bones; smr.RootBone = hips;
        smr.Material = new Material(EColor.White, name);
        root.AddComponent<Walk>();

        if (plate != null)
        {
            var p = new SceneObject(name + " plate", root.Transform);
            // Hung from the root rather than the head, so it does not turn with the spine; the
            // head's top is at 1.79 + 0.14 = 1.93, just below it.
            p.Transform.LocalPosition = new Vec3(0, 2.1f, 0);
            var label = p.AddComponent<TextLabel3D>();
            label.Text = plate; label.Size = 0.4f; label.Color = new EColor(1f, 0.95f, 0.55f);
        }
        return root;
    }

    /// <summary>The interface panels of the showcase: texts in Japanese, Chinese and English.</summary>
    public static void DrawPanels(UIRenderer ui, float fps)
    {
        // Right-hand items are measured back from this width and so keep their margin when it
        // changes, while vertical positions assume a height of 1080.
        float w = ui.ReferenceWidth;
        var panel = new EColor(0.07f, 0.09f, 0.14f, 0.78f);
        var accent = new EColor(1f, 0.78f, 0.2f);
        // Header bar.
        ui.Rect(24, 24, 640, 96, panel, 24, 3, new EColor(1, 1, 1, 0.15f));
        ui.Rect(44, 44, 56, 56, accent, 28);
        ui.Text("EX", 44, 54, 56, 30, new EColor(0.1f, 0.1f, 0.1f), UITextAlign.Center);
        ui.Text("Kerbhopper  ·  12,480 EX", 120, 38, 520, 34, EColor.White);
        ui.Text("スタミナ 87/100   コイン 2,350", 120, 80, 520, 26, new EColor(0.8f, 0.85f, 0.95f));
        // Trick panel on the right with the three scripts.
        float px = w - 24 - 620;
        ui.Rect(px, 24, 620, 420, panel, 28, 3, new EColor(1, 1, 1, 0.15f));
        ui.Text("トリック一覧", px + 32, 44, 556, 44, accent);
        ui.Text("技巧列表  ·  Trick list", px + 32, 100, 556, 28, new EColor(0.75f, 0.8f, 0.9f));
        string[] rows = { "キックフリップ  (Kickflip)", "后空翻转体 360  (Backflip 360)", "フロントサイド 50-50 グラインド", "Heelflip Indy Grab  ·  脚跟翻板" };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 58 high and 68 apart. The fourth ends at 354 + 58 = 412, inside the panel's
            // bottom edge at 444; a fifth would end at 480, so the panel has to grow with the
            // list.
            float ry = 150 + i * 68;
            ui.Rect(px + 24, ry, 572, 58, new EColor(1, 1, 1, i == 1 ? 0.16f : 0.07f), 14);
            ui.Text(rows[i], px + 44, ry + 12, 480, 30, EColor.White);
            ui.Text($"+{(i + 1) * 150}", px + 24, ry + 14, 556, 28, accent, UITextAlign.Right);
        }
        // Bottom buttons.
        float by = 1080 - 24 - 120;
        ui.Rect(24, by, 300, 120, new EColor(0.95f, 0.35f, 0.2f, 0.92f), 60);
        ui.Text("スタート", 24, by + 22, 300, 44, EColor.White, UITextAlign.Center);
        ui.Text("START", 24, by + 72, 300, 26, new EColor(1, 1, 1, 0.85f), UITextAlign.Center);
        ui.Rect(348, by, 300, 120, new EColor(0.15f, 0.55f, 0.95f, 0.92f), 60);
        ui.Text("公园编辑", 348, by + 22, 300, 44, EColor.White, UITextAlign.Center);
        ui.Text("Edit park", 348, by + 72, 300, 26, new EColor(1, 1, 1, 0.85f), UITextAlign.Center);
        // Small print at several sizes: the type must stay crisp at each.
        ui.Text("小さい文字 14 · 小字 · small print", w - 560, 1080 - 86, 536, 14, new EColor(1, 1, 1, 0.9f), UITextAlign.Right);
        ui.Text($"{fps:0} fps", w - 560, 1080 - 60, 536, 22, new EColor(1, 1, 1, 0.9f), UITextAlign.Right);
    }
}

/// <summary>Turns the object about its up axis.</summary>
public sealed class Spin : Behaviour
{
    public float Speed { get; set; } = 30f;
    /// <summary>
    /// Scaling by the frame time makes Speed degrees per second at any frame rate: the orb's 40
    /// gives a full turn in 9 seconds.
    /// </summary>
    protected internal override void Update() => Transform.Rotate(new Vec3(0, Speed * Clock.DeltaTime, 0));
}

/// <summary>Swings a figure's arms and legs as if walking in place.</summary>
public sealed class Walk : Behaviour
{
    private Transform? _armL, _armR, _legL, _legR, _spine;
    private float _phase;
    protected internal override void Start()
    {
        _armL = Transform.FindDeep("ArmL"); _armR = Transform.FindDeep("ArmR");
        _legL = Transform.FindDeep("LegL"); _legR = Transform.FindDeep("LegR"); _spine = Transform.FindDeep("Spine");
        // The low eight bits give 0 to 255, so the phase lies between 0 and 6.375, about one full
        // sine cycle, and figures with different names tend to be out of step. .NET seeds string
        // hashes per process, so the phase also changes from run to run.
        _phase = (Name.GetHashCode() & 0xFF) / 40f;
    }
    protected internal override void Update()
    {
        // The pose comes straight from the clock rather than from the last frame, so it cannot
        // drift. A full swing takes 2π / 4, about 1.57 seconds.
        float t = (float)Clock.Time * 4f + _phase;
        float s = MathF.Sin(t) * 35f;
        if (_armL != null) _armL.LocalRotation = Quat.Euler(s, 0, -8f);
        if (_armR != null) _armR.LocalRotation = Quat.Euler(-s, 0, 8f);
        // The sign is opposite to the arm on the same side, as in a natural stride, and the swing
        // is smaller: 28 degrees against 35.
        if (_legL != null) _legL.LocalRotation = Quat.Euler(-s * 0.8f, 0, 0);
        if (_legR != null) _legR.LocalRotation = Quat.Euler(s * 0.8f, 0, 0);
        if (_spine != null) _spine.LocalRotation = Quat.Euler(0, MathF.Sin(t) * 6f, 0);
    }
}

/// <summary>The showcase camera: the ride stick (arrows, WASD, left stick) turns it around the yard and moves it in and out.</summary>
public sealed class ShowcaseOrbit : Behaviour
{
    private Vec3 _pivot = new(1.5f, 1.2f, 3f);
    private float _yaw, _dist;
    private float _pitch;
    protected internal override void Start()
    {
        // Splits the camera's starting place into distance and angles so that Update can rebuild
        // it. From Build's values the offset is (-4, 3, -16), giving a distance of 16.76, a yaw of
        // about -166 and a pitch of about 10.3 degrees. The camera must not start on the pivot,
        // since the pitch divides by the distance.
        var d = Transform.Position - _pivot;
        _dist = d.Magnitude;
        _yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        _pitch = MathF.Asin(d.Y / _dist) * Mathx.Rad2Deg;
    }
    protected internal override void Update()
    {
        // The arrows or W A S D, or a script's ride stick.
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        // A held key replaces the axis value, and opposite keys do not cancel: D wins over A, and
        // W over S.
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) h = 1;
        else if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) h = -1;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) v = 1;
        else if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) v = -1;
        // Without input the transform is left alone, so the camera keeps the pose Build gave it
        // until the first move.
        if (h == 0 && v == 0 && Input.Wheel == 0) return;
        _yaw += h * 60f * Clock.DeltaTime;
        // Stick movement is a speed, 8 units a second, and is scaled by the frame time; the wheel
        // is subtracted as it is. The clamp keeps the camera 4 to 40 units from the pivot.
        _dist = Mathx.Clamp(_dist - v * 8f * Clock.DeltaTime - Input.Wheel, 4f, 40f);
        // The pitch is negated because a positive x angle tips forward downward, while a positive
        // _pitch means the camera is above the pivot. Pitch is only set in Start, so the viewing
        // angle stays the same while orbiting.
        var dir = Quat.Euler(-_pitch, _yaw, 0) * Vec3.Forward;
        Transform.Position = _pivot + dir * _dist;
        Transform.LookAt(_pivot);
    }
}
