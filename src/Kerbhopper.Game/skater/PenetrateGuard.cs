using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>The capsule trigger on the skater's "penetrateGuard" child: pushes the skater back out of a jib it is entering.</summary>
public sealed class PenetrateGuard : Behaviour
{
    public Skater? skater;

    protected override void OnTriggerEnter(Collider other) => Guard(other);
    protected override void OnTriggerStay(Collider other) => Guard(other);

    private void Guard(Collider other)
    {
        var sk = skater;
        if (sk?.Rigi == null || other.SceneObject.Tag is not (Tags.Jib or Tags.JibChild)) return;
        var t = sk.Transform;
        if (sk.IsMine && sk.skrun != null && sk.skrun.OnRun)
        {
            t.Position -= t.Forward * 0.2f;
            return;
        }
        if (sk.State == St.COFFIN) return;
        t.Position -= t.Forward / 5f;
        sk.Rigi.Velocity = Vec3.Zero;
    }
}
