using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Content;

/// <summary>
/// The park root: the ground (the playable square, x and z within ±120) and the backfield around it with the
/// floor material, four boundary walls "wallguard", the trees, town and hills beyond them, the warp line, and the
/// JibList, ParkEditor and ParkGenerator with every jib template.
/// </summary>
public static class ParkRoot
{
    /// <summary>Half the side of the walled area; the player starts at (120, 0, 0), 20 m inside the east wall.</summary>
    public const float HalfSize = 140f;
    public const float WallHeight = 1.2f, WallGuardHeight = 8f;

    public static SceneObject Create()
    {
        var root = new SceneObject("ParkRoot");
        var list = root.AddComponent<JibList>();
        foreach (int id in JibTemplates.Ids)
        {
            string path = JibContent.TemplatePath(id);
            var t = Resources.Exists(path) ? Resources.Load<SceneObject>(path) : JibTemplates.Build(id);
            list.SetPrefab(id, t);
        }
        var editor = root.AddComponent<ParkEditor>();
        var generator = root.AddComponent<ParkGenerator>();
        editor.jibList = list;
        editor.generator = generator;
        generator.editor = editor;

        var firstFloor = Resources.Exists(ParkEditor.FloorPath(0)) ? Resources.Load<Texture>(ParkEditor.FloorPath(0)) : FloorTextures.Make(0);

        var ground = new SceneObject("ground", root.Transform) { Tag = Tags.Ground };
        ground.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Plane(2 * HalfSize, 2 * HalfSize, 8, 8);
        ground.GetComponent<MeshRenderer>()!.Material = new Material("ground") { Texture = firstFloor, Tiling = new Vec2(100, 100) };
        // Nothing lies below the floor for it to shade: kept out of the sun's depth map, which it would fill.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        var floorBox = ground.AddComponent<BoxCollider>();
        floorBox.Center = new Vec3(0, -0.5f, 0);
        floorBox.Size = new Vec3(2 * HalfSize + 20, 1, 2 * HalfSize + 20);

        // The backfield is a frame around the ground (no overlap, so the two never fight over depth).
        const float back = 1200f;
        float strip = (back - 2 * HalfSize) / 2;
        var backfield = new SceneObject("backfield", root.Transform) { Tag = Tags.Ground };
        backfield.Transform.LocalPosition = new Vec3(0, -0.02f, 0);
        var frame = new MeshBuilder();
        frame.AddPlane(new Vec3(0, 0, HalfSize + strip / 2), back, strip, 4, 2);
        frame.AddPlane(new Vec3(0, 0, -HalfSize - strip / 2), back, strip, 4, 2);
        frame.AddPlane(new Vec3(HalfSize + strip / 2, 0, 0), strip, 2 * HalfSize, 2, 2);
        frame.AddPlane(new Vec3(-HalfSize - strip / 2, 0, 0), strip, 2 * HalfSize, 2, 2);
        var br = backfield.AddComponent<MeshRenderer>();
        br.Mesh = frame.ToMesh("backfield");
        br.Material = new Material("backfield") { Texture = firstFloor, Tiling = new Vec2(50, 50), Color = new Color(0.85f, 0.85f, 0.85f) };
        br.ReceiveShadows = false;
        br.CastShadows = false;

        for (int side = 0; side < 4; side++)
        {
            var wall = new SceneObject("wallguard", root.Transform) { Tag = Tags.Ground };
            float yaw = side * 90f;
            wall.Transform.LocalRotation = Quat.Euler(0, yaw, 0);
            wall.Transform.LocalPosition = Quat.Euler(0, yaw, 0) * new Vec3(0, 0, HalfSize + 0.3f);
            var box = wall.AddComponent<BoxCollider>();
            box.Center = new Vec3(0, WallGuardHeight / 2, 0);
            box.Size = new Vec3(2 * HalfSize + 1.2f, WallGuardHeight, 0.6f);
            var mb = new MeshBuilder { UvPerUnit = 0.5f, Color = new Color(0.74f, 0.73f, 0.70f) };
            mb.AddRoundedBox(new Vec3(0, WallHeight / 2, 0), new Vec3(2 * HalfSize + 1.2f, WallHeight, 0.6f), 0.08f, 2);
            mb.Color = new Color(0.95f, 0.78f, 0.15f);
            mb.AddRoundedBox(new Vec3(0, WallHeight + 0.03f, 0), new Vec3(2 * HalfSize + 1.2f, 0.06f, 0.62f), 0.02f, 1);
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = mb.ToMesh("wallguard");
            r.Material = new Material("wall") { Texture = JibLook.Surface.Texture, SurfaceKinds = true };
        }

        ParkBackdrop.Create(root.Transform);

        var line = new SceneObject("warpLine", root.Transform);
        var lr = line.AddComponent<LineRenderer>();
        lr.Positions = [Vec3.Zero, Vec3.Zero];
        lr.StartWidth = lr.EndWidth = 0.15f;
        lr.StartColor = lr.EndColor = JibLook.GlowCyan;
        lr.Enabled = false;
        editor.warpLine = lr;
        EditorHandles.Attach(editor);
        return root;
    }
}
