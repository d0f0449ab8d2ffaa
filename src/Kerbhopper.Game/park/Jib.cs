using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>One placed jib as a record: ids, pose and the four (inert) material ids.</summary>
public sealed class Jib
{
    /// <summary>Height that marks a removed jib.</summary>
    public const float RemovedHeight = -100f;

    public int idPrefab;
    public int idDeploy;
    public Vec3 pos;
    public Vec3 rot;
    public Vec3 sca = Vec3.One;
    public int idMatBank;
    public int idMatEdge;
    public int idMatRail;
    public int idMatContainer;

    public Jib() { }

    public Jib(int idPrefab, int idDeploy, Vec3 pos, Vec3 rot, Vec3 sca)
    {
        this.idPrefab = idPrefab;
        this.idDeploy = idDeploy;
        this.pos = pos;
        this.rot = rot;
        this.sca = sca;
    }

    /// <summary>A record of an object's current pose (world position, Euler angles, local scale), material ids 0.</summary>
    public static Jib FromObject(Transform t, int idPrefab, int idDeploy) =>
        new(idPrefab, idDeploy, t.Position, t.EulerAngles, t.LocalScale);

    public bool IsRemoved => pos.Y == RemovedHeight;

    public Jib Copy() => (Jib)MemberwiseClone();

    /// <summary>Same pose (squared difference below 1e-10 per vector) and same material ids.</summary>
    public bool SameState(Jib o) =>
        Near(pos, o.pos) && Near(rot, o.rot) && Near(sca, o.sca)
        && idMatBank == o.idMatBank && idMatEdge == o.idMatEdge && idMatRail == o.idMatRail && idMatContainer == o.idMatContainer;

    private static bool Near(Vec3 a, Vec3 b) => (a - b).SqrMagnitude < 1e-10f;

    public override string ToString() => $"{JibNames.Name(idDeploy, idPrefab)} at {pos}";
}

/// <summary>One action of the edit history: the state before and after, each owned by the action.</summary>
public sealed class UnReAct
{
    public Jib fromStatus;
    public Jib toStatus;

    public UnReAct(Jib from, Jib to)
    {
        fromStatus = from.Copy();
        toStatus = to.Copy();
    }
}

/// <summary>The names of placed jibs: deploy id, "_", jib id, both as three digits ("007_059").</summary>
public static class JibNames
{
    /// <summary>Ids of 1000 or more do not fit a name.</summary>
    public const int MaxId = 999;

    public static string Name(int idDeploy, int idPrefab) => idDeploy.ToString("000") + "_" + idPrefab.ToString("000");

    /// <summary>The resource path of a jib id's template ("Prefab/jib/008").</summary>
    public static string TemplatePath(int id) => "Prefab/jib/" + id.ToString("000");

    /// <summary>The deploy id in characters 0 to 2 of a name, or −1.</summary>
    public static int DeployId(string name) => Digits(name, 0);

    /// <summary>The jib id in characters 4 to 6 of a name, or −1.</summary>
    public static int JibId(string name) => Digits(name, 4);

    private static int Digits(string name, int start)
    {
        if (name.Length < start + 3) return -1;
        int v = 0;
        for (int i = start; i < start + 3; i++)
        {
            char c = name[i];
            if (c < '0' || c > '9') return -1;
            v = v * 10 + (c - '0');
        }
        return v;
    }
}
