using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>
/// The park editor's handles, drag guides and value texts, built at unit size (the editor scales them by the
/// camera distance): arrows for moving along the world axes, rings for turning, cubes on stalks for scaling per
/// axis, one cube for uniform scale, and six long thin guide lines that show the axis while a handle is dragged.
/// </summary>
public static class EditorHandles
{
    /// <summary>Length of a guide from the press point, in handle units.</summary>
    public const float GuideLength = 400f;
    /// <summary>Thickness of a guide line, in handle units.</summary>
    public const float GuideThickness = 0.06f;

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

        JumpArc(editor, root);

        var cys = new SceneObject("goCys", root.Transform);
        editor.goCys = cys;
        editor.goCyXinc = Guide(cys, "goCyXinc", Vec3.Right, Red);
        editor.goCyXdec = Guide(cys, "goCyXdec", -Vec3.Right, Red);
        editor.goCyYinc = Guide(cys, "goCyYinc", Vec3.Up, Green);
        editor.goCyYdec = Guide(cys, "goCyYdec", -Vec3.Up, Green);
        editor.goCyZinc = Guide(cys, "goCyZinc", Vec3.Forward, Blue);
        editor.goCyZdec = Guide(cys, "goCyZdec", -Vec3.Forward, Blue);
        return root;
    }

    private static readonly Color ArcOllie = new(1f, 0.85f, 0.2f), ArcRoll = new(1f, 1f, 1f, 0.55f);

    /// <summary>The jump preview of a selected ramp: the two flight lines and the landing mark with its distance.</summary>
    private static void JumpArc(ParkEditor editor, SceneObject root)
    {
        var holder = new SceneObject("jumpArc", root.Transform);
        var preview = holder.AddComponent<JumpArcPreview>();
        preview.editor = editor;
        editor.jumpArc = preview;
        preview.ollieLine = Line(holder, "ollieLine", 0.12f, ArcOllie);
        preview.rollLine = Line(holder, "rollLine", 0.06f, ArcRoll);
        preview.spreadLine = Line(holder, "spreadLine", 0.5f, ArcOllie.WithAlpha(0.45f));

        var mark = new SceneObject("landingMark", holder.Transform);
        var mb = new MeshBuilder { Color = ArcOllie };
        const int segments = 32;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            mb.AddCylinder(new Vec3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * 0.9f, new Vec3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * 0.9f, 0.07f, 6);
        }
        var r = mark.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh("landingMark");
        r.Material = new Material("landingMark") { Color = ArcOllie, Unlit = true };
        r.CastShadows = false;
        var label = new SceneObject("reach", mark.Transform);
        label.Transform.LocalPosition = new Vec3(0f, 1.2f, 0f);
        var text = label.AddComponent<TextLabel3D>();
        text.Size = 0.8f;
        text.AlwaysOnTop = true;
        text.Color = ArcOllie;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        preview.reachText = text;
        preview.landingMark = mark;
        mark.SetActive(false);
    }

    private static LineRenderer Line(SceneObject holder, string name, float width, Color color)
    {
        var lr = new SceneObject(name, holder.Transform).AddComponent<LineRenderer>();
        lr.StartWidth = lr.EndWidth = width;
        lr.StartColor = lr.EndColor = color;
        lr.Enabled = false;
        return lr;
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
        float at = ParkEditor.ScaleCubeDistance;
        var mb = new MeshBuilder { Color = color };
        mb.AddCylinder(Vec3.Zero, dir * (at - 0.4f), 0.1f, 12);
        mb.AddBox(dir * at, new Vec3(0.8f, 0.8f, 0.8f));
        var o = Part(set, name, mb.ToMesh(name), color);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = dir * at;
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

    /// <summary>
    /// A guide from the press point toward one side of an axis: a thin line in the axis's colour that shows the
    /// way a dragged handle can go (the drag itself follows the pointer, wherever it is).
    /// </summary>
    private static SceneObject Guide(SceneObject cys, string name, Vec3 dir, Color color)
    {
        var g = new SceneObject(name, cys.Transform) { Tag = Tags.CursorCys };
        var mb = new MeshBuilder { Color = color };
        mb.AddCylinder(Vec3.Zero, dir * GuideLength, GuideThickness / 2f, 6);
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mb.ToMesh(name);
        r.Material = new Material(name) { Color = color, Unlit = true };
        r.CastShadows = false;
        r.ReceiveShadows = false;
        g.SetActive(false);
        return g;
    }

    private static Vec3 Abs(Vec3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
