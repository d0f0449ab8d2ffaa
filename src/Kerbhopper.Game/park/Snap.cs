using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The snapping trigger of an object jib (on its "snap" child): while its jib is selected and snapping is on,
/// the first "SnapObject" trigger it touches becomes its target, and the editor's snap position is where the
/// jib must stand for the nearest pair of snap points to meet.
/// </summary>
public sealed class Snap : Behaviour
{
    /// <summary>Farthest distance at which two snap points pair up.</summary>
    public const float PairDistance = 10f;

    public bool onCursor;
    public Transform[] points = [];
    public Snap? otherSnap;
    public ParkEditor? parkEditor;
    public Collider? colCurrentTarget;

    protected override void Awake()
    {
        parkEditor ??= SceneObject.World?.FindObjectOfType<ParkEditor>();
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (!onCursor || parkEditor == null || !parkEditor.IsSnap || !other.SceneObject.CompareTag(Tags.SnapObject)) return;
        if (otherSnap == null)
        {
            colCurrentTarget = other;
            otherSnap = other.GetComponent<Snap>();
        }
        if (other != colCurrentTarget || otherSnap == null) return;
        var jib = Transform.Parent ?? Transform;
        parkEditor.snapPosition = jib.Position - GetNearPoint();
    }

    /// <summary>This jib's point minus the target's point of the closest pair within 10, or zero.</summary>
    public Vec3 GetNearPoint()
    {
        if (otherSnap == null) return Vec3.Zero;
        float best = PairDistance;
        Vec3 result = Vec3.Zero;
        foreach (var theirs in otherSnap.points)
            foreach (var mine in points)
            {
                if (theirs == null || mine == null) continue;
                float d = Vec3.Distance(theirs.Position, mine.Position);
                if (d < best)
                {
                    best = d;
                    result = mine.Position - theirs.Position;
                }
            }
        return result;
    }

    public void ResetSnapTarget() => otherSnap = null;
}
