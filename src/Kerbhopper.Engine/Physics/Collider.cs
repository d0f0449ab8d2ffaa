namespace Kerbhopper.Engine;

/// <summary>
/// Base of every collider. A collider belongs to the nearest rigid body up its parents, else it is static.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps (enter, stay, exit) and never pushes anything.</summary>
    public bool IsTrigger { get; set; }
}
