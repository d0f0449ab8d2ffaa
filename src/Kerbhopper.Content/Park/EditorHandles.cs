using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>
/// The park editor's handles, drag guides and value texts, built at unit size (the editor scales them by the
/// camera distance): arrows for moving along the world axes, rings for turning, cubes on stalks for scaling per
/// axis, one cube for uniform scale, and six long invisible guides that catch the pointer while a handle is dragged.
/// </summary>
public static class EditorHandles
{
    /// <summary>Length of a guide from the press point, in handle units.</summary>
    public const float GuideLength = 400f;
    /// <summary>Side of a guide's square cross-section, in handle units.</summary>
    public const float GuideThickness = 4f;

    private static readonly Color Red = new(0.95f, 0.25f, 0.25f), Green = new(0.3f, 0.9f, 0.35f), Blue = new(0.3f, 0.5f, 1f), White = new(0.95f, 0.95f, 0.95f);

    /// <summary>Builds everything below a new "EditorHandles" object and hands it to the editor, all hidden.</summary>
    public static SceneObject Attach(ParkEditor editor)
    {
        var root = new SceneObject("EditorHandles");
        editor.cursorMove = Set("cursorMove", root, s =>
        {
            Arrow(s, "colMoveX", Vec3.Right, Red);
            Arrow(s, "colMoveY", Vec3.Up, Green);
            Arrow(s, "colMoveZ", Vec3.Forward, Blue);
        });
        editor.cursorRot = Set("cursorRot", root, s =>
        {
            Ring(s, "colRotX", Quat.Identity, Green);
            Ring(s, "colRotY", Quat.Euler(90f, 0f, 0f), Blue);
            Ring(s, "colRotZ", Quat.Euler(0f, 0f, 90f), Red);
        });
        editor.cursorRotHoriz = Set("cursorRotHoriz", root, s => Ring(s, "colRotX", Quat.Identity, Green));
        editor.cursorScale = Set("cursorScale", root, s =>
        {
            Cube(s, "colScaleX", Vec3.Right, Red);
            Cube(s, "colScaleY", Vec3.Up, Green);
            Cube(s, "colScaleZ", Vec3.Forward, Blue);
        });
        // uniform scale: its one cube is an X handle, so its drags come from the X guides
        editor.cursorScaleAll = Set("cursorScaleAll", root, s => Cube(s, "colScaleX", Vec3.Right, White));

        editor.txAngle = Text("txAngle", editor.cursorRot);
        editor.txAngleHoriz = Text("txAngleHoriz", editor.cursorRotHoriz);
        editor.txScale = Text("txScale", editor.cursorScale);
        editor.txScaleAll = Text("txScaleAll", editor.cursorScaleAll);

        var cys = new SceneObject("goCys", root.Transform);
        editor.goCys = cys;
        editor.goCyXinc = Guide(cys, "goCyXinc", Vec3.Right);
        editor.goCyXdec = Guide(cys, "goCyXdec", -Vec3.Right);
        editor.goCyYinc = Guide(cys, "goCyYinc", Vec3.Up);
        editor.goCyYdec = Guide(cys, "goCyYdec", -Vec3.Up);
        editor.goCyZinc = Guide(cys, "goCyZinc", Vec3.Forward);
        editor.goCyZdec = Guide(cys, "goCyZdec", -Vec3.Forward);
        return root;
    }

    private static SceneObject Set(string name, SceneObject root, Action<SceneObject> build)
    {
        var s = new SceneObject(name, root.Transform);
        build(s);
        s.SetActive(false);
        return s;
    }

    private static SceneObject Part(SceneObject set, string name, Mesh mesh, Color color)
    {
        var o = new SceneObject(name, set.Transform) { Tag = Tags.Cursor };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name) { Color = color };
        r.CastShadows = false;
        return o;
    }

    private static void Arrow(SceneObject set, string name, Vec3 dir, Color color)
    {
        var mb = new MeshBuilder { Color = color };
        mb.AddCylinder(Vec3.Zero, dir * 2.4f, 0.12f, 12);
        mb.AddCylinder(dir * 2.4f, dir * 3.2f, 0.35f, 12);
        var o = Part(set, name, mb.ToMesh(name), color);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = dir * 1.8f;
        box.Size = Abs(dir) * 2.8f + (Vec3.One - Abs(dir)) * 0.9f;
    }

    private static void Cube(SceneObject set, string name, Vec3 dir, Color color)
    {
        var mb = new MeshBuilder { Color = color };
        mb.AddCylinder(Vec3.Zero, dir * 2.6f, 0.1f, 12);
        mb.AddBox(dir * 3f, new Vec3(0.8f, 0.8f, 0.8f));
        var o = Part(set, name, mb.ToMesh(name), color);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = dir * 3f;
        box.Size = new Vec3(1.2f, 1.2f, 1.2f);
    }

    /// <summary>A ring of radius 2.6 in the local x-z plane turned by <paramref name="turn"/>, caught by 12 boxes around it.</summary>
    private static void Ring(SceneObject set, string name, Quat turn, Color color)
    {
        const int segments = 12;
        const float radius = 2.6f;
        var holder = new SceneObject(name + "Ring", set.Transform);
        holder.Transform.LocalRotation = turn;
        var mb = new MeshBuilder { Color = color };
        for (int i = 0; i < 48; i++)
        {
            float a0 = i * MathF.Tau / 48f, a1 = (i + 1) * MathF.Tau / 48f;
            mb.AddCylinder(new Vec3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius, new Vec3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius, 0.1f, 6);
        }
        var look = new SceneObject(name + "Mesh", holder.Transform);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        r.Material = new Material(name) { Color = color };
        r.CastShadows = false;
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / segments;
            var seg = new SceneObject(name, holder.Transform) { Tag = Tags.Cursor };
            seg.Transform.LocalPosition = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
            seg.Transform.LocalRotation = Quat.Euler(0f, -a * Mathx.Rad2Deg, 0f);
            var box = seg.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vec3(0.6f, 0.6f, 2f * radius * MathF.Sin(MathF.PI / segments) + 0.1f);
        }
    }

    private static TextLabel3D? Text(string name, SceneObject? set)
    {
        if (set == null) return null;
        var o = new SceneObject(name, set.Transform);
        o.Transform.LocalPosition = new Vec3(0f, 4.2f, 0f);
        var t = o.AddComponent<TextLabel3D>();
        t.Size = 0.9f;
        t.AlwaysOnTop = true;
        t.Color = White;
        o.SetActive(false);
        return t;
    }

    /// <summary>A guide from the press point toward one side of an axis: invisible, tagged "CursorCys".</summary>
    private static SceneObject Guide(SceneObject cys, string name, Vec3 dir)
    {
        var g = new SceneObject(name, cys.Transform) { Tag = Tags.CursorCys };
        var box = g.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = dir * (GuideLength / 2f);
        box.Size = Abs(dir) * GuideLength + (Vec3.One - Abs(dir)) * GuideThickness;
        g.SetActive(false);
        return g;
    }

    private static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
