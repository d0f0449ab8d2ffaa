using Kerbhopper.Engine;
using Kerbhopper.Recording;

namespace Kerbhopper.Game;

/// <summary>
/// A skater figure that shows a recording: dressed in the recorded look, posed at each moment, playing the
/// recorded clips. It has no physics, no scoring and no brain: playback and ghosts move it. As a ghost it is drawn
/// see-through.
/// </summary>
public sealed class ReplayPuppet : Behaviour
{
    public const string TemplatePath = "Skater/replayPuppet";

    public SkaterEdit? edit;
    public TextLabel3D? nameLabel;
    private bool _ghost;

    private Animation? Anm => edit?.goPerson?.GetComponent<Animation>();

    /// <summary>A puppet from the template in the running world, or null when the content has none.</summary>
    public static ReplayPuppet? Create(string name)
    {
        if (!Resources.Exists(TemplatePath)) return null;
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template == null) return null;
        var go = SceneObject.Instantiate(template);
        go.Name = name;
        return go.GetComponent<ReplayPuppet>();
    }

    /// <summary>Dresses the figure from a wear string; one that does not read dresses it in the default look.</summary>
    public void Dress(string wear)
    {
        if (edit == null) return;
        edit.SetSkater();
        var db = DB.Of(World);
        Dictionary<string, int> look;
        try { look = db.GetHashByStrWear(wear); }
        catch (FormatException) { look = db.GetHashByStrWear(DB.DefaultStrWear); }
        edit.SetAllTex(look);
        if (_ghost) SeeThrough();
    }

    /// <summary>The name over the figure's head (none hides the label).</summary>
    public void SetName(string? name)
    {
        if (nameLabel == null) return;
        nameLabel.Text = name ?? "";
        nameLabel.SceneObject.SetActive(!string.IsNullOrEmpty(name));
    }

    /// <summary>Draws the figure see-through, as a ghost.</summary>
    public void MakeGhost()
    {
        _ghost = true;
        SeeThrough();
    }

    private void SeeThrough()
    {
        int layer = Layers.TransparentFX;
        foreach (var t in SceneObject.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = layer;
    }

    public void SetPose(in Pose p, bool mirrored)
    {
        Transform.SetPositionAndRotation(new Vec3(p.X, p.Y, p.Z), new Quat(p.Qx, p.Qy, p.Qz, p.Qw));
        var scale = mirrored ? new Vec3(-1f, 1f, 1f) : Vec3.One;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }

    public void SetVisible(bool visible)
    {
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(true)) r.Enabled = visible;
        if (nameLabel != null) nameLabel.Enabled = visible;
    }

    /// <summary>A recorded clip change, as the skater's state machine made it.</summary>
    public void PlayClip(string name, float fade, bool fromStart)
    {
        var anm = Anm;
        if (anm == null) return;
        var st = anm[name];
        if (st == null) return;
        if (fade <= 0f)
        {
            st.NormalizedTime = 0f;
            anm.Play(name);
            return;
        }
        if (fromStart) st.NormalizedTime = 0f;
        anm.CrossFade(name, fade);
    }

    /// <summary>The clip as it would be <paramref name="seconds"/> after it began (after a jump on the timeline).</summary>
    public void ShowClipAt(string name, float seconds)
    {
        var anm = Anm;
        var st = anm?[name];
        if (anm == null || st == null) return;
        anm.Play(name);
        st.Time = Math.Max(0f, seconds);
        anm.Sample();
    }

    /// <summary>How fast the clips run against game time: the playback speed, 0 while paused.</summary>
    public void SetRate(float rate)
    {
        var anm = Anm;
        if (anm == null) return;
        foreach (var st in anm.States) st.Speed = rate;
    }
}
