using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>Spins a decoration about its vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    public Vec3 angle;
    private bool _taken;

    protected override void Update()
    {
        if (!_taken) { angle = Transform.EulerAngles; _taken = true; }
        angle.Y += 100f * Clock.DeltaTime;
        Transform.EulerAngles = angle;
    }
}
