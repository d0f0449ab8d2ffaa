// stand-ins until the riding code lands
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The grinding part of a skater; only its rail kinds are needed by the jib templates so far.</summary>
public class SkaterGrind : Behaviour
{
    public enum GrindType
    {
        NONE = 0,
        EDGE = 1,
        PIPE = 2,
        RAIL = 3,
        BOOST = 4,
    }
}

/// <summary>A rail trigger of a jib: its z axis runs along the rail.</summary>
public class GrindCol : Behaviour
{
    public SkaterGrind.GrindType type;
}

/// <summary>A warp trigger; <see cref="ToWarp"/> is the partner gate.</summary>
public class WarpCol : Behaviour
{
    public Transform? ToWarp;
}

/// <summary>A spinning decoration.</summary>
public class Rotate : Behaviour
{
    public Vec3 angle;
}
