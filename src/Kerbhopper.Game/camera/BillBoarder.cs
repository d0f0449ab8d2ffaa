using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// A name plate or rank number above a skater: faces the main camera and, when scaling, grows with distance
/// (distance / 30 + 0.2) and vanishes beyond 60 units.
/// </summary>
public sealed class BillBoarder : Behaviour
{
    public bool IsScale;
    public bool IsRankNumber;
    public Vec3 basePos;
    public float scaleByDis;
    public Transform tra = null!;

    /// <summary>Above this scale (60 units away) the plate is hidden.</summary>
    public const float MaxScale = 2.2f;

    protected override void Awake() => tra = Transform;

    /// <summary>The plate's scale at a distance from the camera: 0 beyond 60 units.</summary>
    public static float ScaleAt(float distance)
    {
        float s = distance / 30f + 0.2f;
        return s > MaxScale ? 0f : s;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var camPos = cam.Transform.Position;
        tra.LookAt(camPos);
        var parent = tra.Parent;
        if (!IsScale || parent == null) return;
        basePos = parent.Position;
        scaleByDis = ScaleAt(Vec3.Distance(parent.Position, camPos));
        float s = scaleByDis;
        tra.LocalScale = parent.LocalScale.X == -1f ? new Vec3(s, s, s) : new Vec3(-s, s, s);
        tra.Position = basePos + Vec3.Up * (IsRankNumber ? s / 1.5f + 2f : s / 5f + 2f);
    }
}
