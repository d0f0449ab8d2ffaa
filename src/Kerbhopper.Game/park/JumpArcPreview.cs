using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// In design mode, with a ramp, kicker or quarter pipe selected, draws the flight of a skater at full pushing
/// speed off its lip (the ollie at the lip bright, rolling off without one faint), marks where the ollie lands
/// with its distance and, along the ground, the spread of landings from slightly different approaches, so a
/// builder can set the gap to the next piece before riding it. A view aid only: it changes nothing in the park.
/// </summary>
public sealed class JumpArcPreview : Behaviour
{
    public ParkEditor? editor;
    /// <summary>The flight with an ollie at the lip, and the one rolling off it.</summary>
    public LineRenderer? ollieLine, rollLine;
    /// <summary>The ground between the shortest and the longest of the ollie's landings.</summary>
    public LineRenderer? spreadLine;
    /// <summary>The mark on the ollie's landing and its distance text.</summary>
    public SceneObject? landingMark;
    public TextLabel3D? reachText;

    /// <summary>Whether the editor shows the jump of a jib id.</summary>
    public static bool Shows(int id) => DBJib.Is(id, JibCategory.Launcher);

    private JumpLab? _lab;
    /// <summary>
    /// Rides ridden so far, by what shapes them (id, scale, turn, ollie); the ramp's place does not. A set is
    /// complete with one ride per run-up.
    /// </summary>
    private readonly Dictionary<(int id, Vec3 scale, Quat rotation, bool ollie), List<JumpRide>> _rides = new();
    private readonly HashSet<(int, Vec3, Quat, bool)> _noRamp = new();

    /// <summary>The ollie's flight now shown: the middle one of its run-ups (none while nothing is shown or it is still being ridden).</summary>
    public JumpArc? Ollie { get; private set; }
    /// <summary>The flight rolling off now shown.</summary>
    public JumpArc? Roll { get; private set; }
    /// <summary>Where the ollie's run-ups came down, nearest the lip first.</summary>
    public IReadOnlyList<Vec3> OllieLandings { get; private set; } = [];
    /// <summary>The nearest and farthest of the middle landings of the ollie (the one nearest and the one farthest of all left out).</summary>
    public (Vec3 Near, Vec3 Far)? OllieSpread { get; private set; }

    protected override void LateUpdate()
    {
        var sel = editor?.SelectTransform;
        if (editor == null || !editor.OnDesign || sel == null || sel.IsDestroyed || !Shows(JibNames.JibId(sel.Name)))
        {
            Hide();
            return;
        }
        Show(sel);
    }

    /// <summary>
    /// Works out both flights of a ramp where it stands now and draws them. A ramp not ridden before is ridden
    /// one run-up a frame (each takes a few milliseconds), and its flights show once all are in.
    /// </summary>
    public void Show(SceneObject jib)
    {
        int id = JibNames.JibId(jib.Name);
        var template = editor?.jibList.GetPrefab(id);
        if (template == null) { Hide(); return; }
        var t = jib.Transform;
        var gravity = PhysicsWorld.Of(World).Gravity;
        bool rodeThisFrame = false;
        var ollies = Arcs(id, template, t, true, gravity, ref rodeThisFrame);
        var rolls = Arcs(id, template, t, false, gravity, ref rodeThisFrame);
        Ollie = Middle(ollies);
        Roll = Middle(rolls);
        OllieLandings = Landed(ollies).Select(a => a.Landing!.Value).ToList();
        OllieSpread = Spread(ollies);
        // the lines keep their width on screen as the camera zooms, like the handles
        float size = editor?.HandleSize ?? 1f;
        Draw(ollieLine, Ollie?.Path, OllieWidth * size);
        Draw(rollLine, Roll?.Path, RollWidth * size);
        Draw(spreadLine, OllieSpread is { } s ? [s.Near + Vec3.Up * 0.06f, s.Far + Vec3.Up * 0.06f] : null, SpreadWidth * size);
        if (Ollie?.Landing is { } land)
        {
            landingMark?.SetActive(true);
            if (landingMark != null)
            {
                landingMark.Transform.Position = land + Vec3.Up * 0.05f;
                landingMark.Transform.LocalScale = new Vec3(size, size, size);
            }
            if (reachText != null) reachText.Text = Metres(Ollie.Reach ?? 0f);
        }
        else landingMark?.SetActive(false);
    }

    /// <summary>A distance as the board shows sizes: one decimal and " m".</summary>
    public static string Metres(float m) => m.ToString("0.0", CultureInfo.InvariantCulture) + " m";

    /// <summary>The flights of every run-up of a ramp where it stands now; none until all are ridden.</summary>
    private List<JumpArc>? Arcs(int id, SceneObject template, Transform t, bool ollie, Vec3 gravity, ref bool rodeThisFrame)
    {
        var key = (id, t.LocalScale, t.Rotation, ollie);
        if (_noRamp.Contains(key)) return null;
        if (!_rides.TryGetValue(key, out var rides)) _rides[key] = rides = new List<JumpRide>();
        if (rides.Count < JumpLab.RunUps.Length)
        {
            // one ride a frame at most: a new ramp's flights come in over a few frames, the editor stays smooth
            if (rodeThisFrame) return null;
            rodeThisFrame = true;
            float yaw = t.EulerAngles.Y;
            var tilt = Quat.AngleAxis(-yaw, Vec3.Up) * t.Rotation;
            var lab = _lab ??= MakeLab();
            var ride = lab?.Ride(template, yaw, tilt, t.LocalScale, ollie, JumpLab.RunUps[rides.Count]);
            if (ride == null) { _noRamp.Add(key); return null; }
            rides.Add(ride);
            if (rides.Count < JumpLab.RunUps.Length) return null;
        }
        float turn = t.EulerAngles.Y;
        return rides.Select(r => JumpArc.Place(r, t.Position, turn, gravity)).ToList();
    }

    /// <summary>The flights that came down, nearest the lip first.</summary>
    private static List<JumpArc> Landed(List<JumpArc>? arcs) => arcs?.Where(a => a.Landing != null).OrderBy(a => a.Reach).ToList() ?? [];

    /// <summary>The flight that came down in the middle, by its distance from the lip.</summary>
    private static JumpArc? Middle(List<JumpArc>? arcs)
    {
        var landed = Landed(arcs);
        return landed.Count > 0 ? landed[(landed.Count - 1) / 2] : arcs?.FirstOrDefault();
    }

    /// <summary>Where most approaches come down: from the second nearest landing to the second farthest (an odd one out either way left out).</summary>
    private static (Vec3, Vec3)? Spread(List<JumpArc>? arcs)
    {
        var landed = Landed(arcs);
        int skip = landed.Count >= 4 ? 1 : 0;
        return landed.Count > 1 ? (landed[skip].Landing!.Value, landed[^(1 + skip)].Landing!.Value) : null;
    }

    private static JumpLab? MakeLab()
    {
        var skater = Resources.Load<SceneObject>(ProgressManager.SkaterTemplatePath);
        if (skater == null)
        {
            Log.Warning("JumpArcPreview: no skater template; no jumps are shown.");
            return null;
        }
        return new JumpLab(skater);
    }

    /// <summary>Line widths in handle units (the handles' shafts are 0.24 across).</summary>
    public const float OllieWidth = 0.16f, RollWidth = 0.09f, SpreadWidth = 0.5f;

    private static void Draw(LineRenderer? line, IReadOnlyList<Vec3>? points, float width)
    {
        if (line == null) return;
        line.Enabled = points is { Count: > 1 };
        if (!line.Enabled) return;
        line.Positions = [.. points!];
        line.StartWidth = line.EndWidth = width;
    }

    /// <summary>Hides the flights; the rides stay known for the next time.</summary>
    public void Hide()
    {
        Ollie = Roll = null;
        OllieSpread = null;
        OllieLandings = [];
        // runs every design frame with nothing to show: no array for the three lines
        if (ollieLine != null) ollieLine.Enabled = false;
        if (rollLine != null) rollLine.Enabled = false;
        if (spreadLine != null) spreadLine.Enabled = false;
        landingMark?.SetActive(false);
    }

    /// <summary>Design mode ended: the lab world goes, the rides are forgotten.</summary>
    public void Close()
    {
        Hide();
        _lab?.Dispose();
        _lab = null;
        _rides.Clear();
        _noRamp.Clear();
    }

    protected override void OnDestroy() => Close();
}
