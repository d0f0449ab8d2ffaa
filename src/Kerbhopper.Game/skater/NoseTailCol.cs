using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>A small trigger at the board's nose or tail: <see cref="IsTouched"/> means that end touched a rail within the last second.</summary>
public sealed class NoseTailCol : Behaviour
{
    public bool IsTouched;
    public float cnt;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != Tags.GrindCollider) return;
        cnt = 1f;
        IsTouched = true;
    }

    protected override void Update()
    {
        if (!IsTouched) return;
        if (cnt > 0f) cnt -= Clock.DeltaTime;
        if (cnt <= 0f) IsTouched = false;
    }
}
