using Kerbhopper.Engine;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

/// <summary>The trigger under the board: touching the ground while airborne starts the landing.</summary>
public sealed class UnderCol : Behaviour
{
    public Skater? skater;
    public int frameSpan;

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (frameSpan >= 30) { frameSpan = 0; Touch(other); }
        else frameSpan++;
    }

    private void Touch(Collider other)
    {
        if (skater == null || skater.State is not (St.AIR or St.OLLIE or St.RUNJUMP or St.COFFINJUMP)) return;
        // Only something solid is a touch-down: a rail's or a warp's trigger under the board is not.
        if (!other.IsTrigger && Skater.IsLandable(other.SceneObject.Tag)) skater.Randing();
    }
}
