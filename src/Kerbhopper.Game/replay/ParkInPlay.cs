using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kerbhopper.Engine;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// The park being ridden, as a recording keeps it: its park file made from the jibs that stand under the park
/// root now, which park it is (the own park, a visited one, a battle park, one chosen on the command line), and
/// its layout's fingerprint.
/// </summary>
public static class ParkInPlay
{
    /// <summary>The park file of the jibs standing under the park root (removed ones left out), with its floor.</summary>
    public static string Text(ParkEditor editor)
    {
        var entries = new List<JJ>();
        foreach (var child in editor.Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || !o.CompareTag(Tags.Jib)) continue;
            int idDeploy = JibNames.DeployId(o.Name), idPrefab = JibNames.JibId(o.Name);
            if (idDeploy < 0 || idPrefab < 0) continue;
            var j = Jib.FromObject(o.Transform, idPrefab, idDeploy);
            if (j.IsRemoved) continue;
            entries.Add(new JJ(j.idPrefab, j.idDeploy, j.pos, j.rot, j.sca));
        }
        int floor = editor.jibList != null ? editor.jibList.FloorNumber() : 0;
        return ParkFile.ToText(new JibListForJson { idmg = floor, parkInfo = entries });
    }

    /// <summary>Which park the world is playing now: its kind and label.</summary>
    public static (ParkKind kind, string label) Identity(World world)
    {
        var db = DB.Of(world);
        if (db.gameMode == DB.GameMode.BATTLE) return (ParkKind.Battle, "");
        if (db.gameMode == DB.GameMode.OTHERPARK) return (ParkKind.Visited, db.CurrentParkOwnerName);
        if (RunOptions.Of(world).Park is { } chosen) return (ParkKind.Chosen, chosen.Label);
        return (ParkKind.Own, "");
    }

    /// <summary>
    /// The fingerprint of a park file's layout: the floor and every jib's id, position (to the centimetre), rotation
    /// (as a quaternion, to a thousandth) and scale (to the centimetre), in any order. The same layout read back
    /// from its own file gives the same fingerprint even where the Euler angles come back a little different;
    /// moving any jib changes it. Empty for a text that is no park.
    /// </summary>
    public static string Fingerprint(string? parkText)
    {
        if (!ParkFile.TryParse(parkText, out var park)) return "";
        var keys = new List<string>(park.parkInfo.Count);
        foreach (var e in park.parkInfo)
        {
            if (!VectorText.TryParse(e.c, out var pos) || !VectorText.TryParse(e.d, out var rot) || !VectorText.TryParse(e.e, out var sca)) continue;
            if (pos.Y == Jib.RemovedHeight) continue;
            var q = Canonical(Quat.Euler(rot.X, rot.Y, rot.Z));
            keys.Add(string.Join(",", e.a, Cm(pos.X), Cm(pos.Y), Cm(pos.Z), Milli(q.X), Milli(q.Y), Milli(q.Z), Milli(q.W), Cm(sca.X), Cm(sca.Y), Cm(sca.Z)));
        }
        keys.Sort(StringComparer.Ordinal);
        var text = park.idmg.ToString(CultureInfo.InvariantCulture) + ";" + string.Join(";", keys);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32].ToLowerInvariant();
    }

    private static string Cm(float v) => ((long)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture);
    private static string Milli(float v) => ((long)MathF.Round(v * 1000f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>q or −q, whichever has its first clearly non-zero component (w, x, y, z) positive: one rotation, one form.</summary>
    private static Quat Canonical(Quat q)
    {
        foreach (var c in new[] { q.W, q.X, q.Y, q.Z })
        {
            if (MathF.Abs(c) < 1e-3f) continue;
            return c > 0 ? q : new Quat(-q.X, -q.Y, -q.Z, -q.W);
        }
        return q;
    }
}
