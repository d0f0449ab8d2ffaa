using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The trigger at the body's centre ("CenterOfBalance"): any contact runs the fall check.</summary>
public sealed class CenterCol : Behaviour
{
    public Skater? skater;

    protected override void OnTriggerEnter(Collider other) => skater?.TouchBalance();
}
