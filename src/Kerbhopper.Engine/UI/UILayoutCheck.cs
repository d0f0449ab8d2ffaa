namespace Kerbhopper.Engine.UI;

/// <summary>
/// Reads the interface as drawn (the real element rectangles and the measured lines of every text) and lists what
/// makes a screen hard to read:
/// <list type="bullet">
/// <item>a text that overflows its own box (wider or taller than the element that holds it), or runs out of the window;</item>
/// <item>two texts whose lines overlap;</item>
/// <item>a text that something drawn later covers, in part or whole (a full-screen layer, such as a dialog's shade,
/// puts what lies under it out of the reading: those texts are not checked further);</item>
/// <item>a text that touches an icon or runs over the edge of an image drawn under it (a panel, a button face) that
/// does not hold it whole;</item>
/// <item>a text on a button that comes nearer its face's sides than <see cref="FaceMargin"/> (a word pressed
/// against the rim reads as hanging off the button);</item>
/// <item>two icons that run into each other;</item>
/// <item>a button that something opaque drawn later runs over in part.</item>
/// </list>
/// The figures are in reference pixels (the 1080-high canvas), whatever the window's size.
/// </summary>
public static class UILayoutCheck
{
    /// <summary>How far a text may pass its box or meet another thing before it counts, in reference pixels.</summary>
    public const float Slack = 2f;
    /// <summary>The space an icon keeps from a text, in reference pixels.</summary>
    public const float IconGap = 4f;
    /// <summary>The room a text on a button keeps from its face's left and right sides, in reference pixels.</summary>
    public const float FaceMargin = 8f;

    public sealed record Fault(string Kind, Component Element, Component? Other, string Message)
    {
        public override string ToString() => Message;
    }

    /// <summary>The faults of everything a world's canvases draw now; <paramref name="name"/> names an element in the messages.</summary>
    public static List<Fault> Check(World world, Func<Component, string> name)
    {
        var commands = new List<UIDrawCommand>();
        UIDraw.CollectAll(world, commands);
        float toRef = Canvas.ReferenceHeight / Math.Max(1, world.Input.ScreenHeight);
        var screen = new RectF(0, 0, world.Input.ScreenWidth, world.Input.ScreenHeight);
        var metrics = world.TextMetrics;
        float slack = Slack / toRef, gap = IconGap / toRef, margin = FaceMargin / toRef;
        var boxes = commands.Select(c => Box(metrics, c)).ToArray();
        bool Layer(int j) => commands[j].Kind == UIDrawKind.Image && Holds(commands[j].Rect, screen, 1f);
        // an opaque panel drawn between two commands over all of a region hides the lower one there
        bool HiddenBetween(int lower, int upper, RectF region)
        {
            for (int k = lower + 1; k < upper; k++)
                if (commands[k].Kind == UIDrawKind.Image && commands[k].Color.A >= 0.9f && Holds(boxes[k], region, 0f)) return true;
            return false;
        }

        var faults = new List<Fault>();
        var open = new List<int>();
        int lastLayer = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            if (Layer(i)) { lastLayer = i; continue; }
            var t = commands[i];
            var ink = boxes[i];
            if (t.Kind != UIDrawKind.Text || t.Source == null || t.Rotation != 0f || ink.Width <= 0 || ink.Height <= 0) continue;
            string what = $"{name(t.Source)}: \"{Short(t.Text)}\"";

            // what is drawn over the text: a layer over the whole window takes it out of the reading, an opaque
            // panel over all of it hides it; anything else over it covers it
            Fault? covered = null;
            bool unread = false;
            for (int j = i + 1; j < commands.Count && !unread; j++)
            {
                var c = commands[j];
                if (c.Kind != UIDrawKind.Image || c.Source == null || c.Source is UIInputField || c.Rotation != 0f) continue;
                if (!Meets(ink, boxes[j], slack)) continue;
                if (Layer(j) || (c.Color.A >= 0.9f && Holds(boxes[j], ink, 0f))) { unread = true; break; }
                covered ??= new Fault("covered", t.Source, c.Source, $"{what} is covered by {name(c.Source)}");
            }
            if (unread) continue;
            if (covered != null) faults.Add(covered);
            open.Add(i);

            if (!Holds(screen, ink, slack))
                faults.Add(new Fault("offscreen", t.Source, null, $"{what} runs out of the window"));
            var over = Overflow(metrics, t) * toRef;
            if (over.X > Slack || over.Y > Slack)
                faults.Add(new Fault("overflow", t.Source, null, $"{what} does not fit its box (by {over.X:0} × {over.Y:0} px)"));
            if (FaceOf(t.Source) is { } face && FaceUnder(commands, boxes, face, i, ink) is { } faceBox
                && (ink.X < faceBox.X + margin - slack || ink.XMax > faceBox.XMax - margin + slack))
                faults.Add(new Fault("rim", t.Source, face,
                    $"{what} runs to the side of the button {name(face)} (keep {FaceMargin:0} px inside its face)"));
            if (t.Source is UIText { Wrap: true } wrapped && Widow(metrics, wrapped) is { } widow)
                faults.Add(new Fault("widow", t.Source, null, $"{what} leaves \"{widow}\" alone on its last line"));

            // what lies under the text, above the last layer and not hidden by a panel between: an icon keeps its
            // distance (a picture may carry a caption inside it), a panel holds the text whole
            for (int j = lastLayer + 1; j < i; j++)
            {
                var c = commands[j];
                if (c.Kind != UIDrawKind.Image || c.Source == null || c.Rotation != 0f) continue;
                bool picture = c.Texture != null || c.TexturePath != null;
                bool near = picture ? Meets(ink, boxes[j], -gap) : Meets(ink, boxes[j], slack);
                if (!near || Holds(boxes[j], ink, slack) || HiddenBetween(j, i, ink.Intersect(boxes[j]))) continue;
                faults.Add(picture
                    ? new Fault("icon", t.Source, c.Source, $"{what} touches the icon {name(c.Source)}")
                    : new Fault("edge", t.Source, c.Source, $"{what} runs over the edge of {name(c.Source)}"));
                break;
            }
        }

        // two icons that run into each other (neither holds the other, as a badge sits inside a picture), with no
        // layer or opaque panel between them
        lastLayer = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            if (Layer(i)) { lastLayer = i; continue; }
            if (!IsPicture(commands[i])) continue;
            for (int j = lastLayer + 1; j < i; j++)
            {
                if (!IsPicture(commands[j]) || !Meets(boxes[i], boxes[j], slack)) continue;
                if (Holds(boxes[i], boxes[j], slack) || Holds(boxes[j], boxes[i], slack)) continue;
                if (HiddenBetween(j, i, boxes[i].Intersect(boxes[j]))) continue;
                faults.Add(new Fault("icons", commands[i].Source!, commands[j].Source,
                    $"the icon {name(commands[i].Source!)} runs into the icon {name(commands[j].Source!)}"));
            }
        }

        // a button that something opaque drawn later runs over, in part (not its own parts, not under a layer)
        lastLayer = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            if (Layer(i)) { lastLayer = i; continue; }
            if (commands[i].Kind != UIDrawKind.Image || commands[i].Source is not { } src || src.SceneObject.GetComponent<UIButton>() is not { Interactable: true }) continue;
            if (boxes[i].Width <= 0 || boxes[i].Height <= 0) continue;
            for (int j = i + 1; j < commands.Count; j++)
            {
                if (Layer(j)) break;
                var c = commands[j];
                if (c.Kind != UIDrawKind.Image || c.Source == null || c.Color.A < 0.9f || c.Rotation != 0f) continue;
                if (Within(c.Source.Transform, src.Transform) || !Meets(boxes[i], boxes[j], slack)) continue;
                if (Holds(boxes[j], boxes[i], 0f)) break; // hidden whole: a page over the screen it replaces
                if (Holds(boxes[i], boxes[j], slack)) continue; // a badge on the button (the chosen item's price)
                faults.Add(new Fault("button", src, c.Source, $"the button {name(src)} is run over by {name(c.Source)}"));
                break;
            }
        }

        for (int a = 0; a < open.Count; a++)
            for (int b = a + 1; b < open.Count; b++)
            {
                var (ta, tb) = (commands[open[a]], commands[open[b]]);
                if (Meets(boxes[open[a]], boxes[open[b]], slack))
                    faults.Add(new Fault("overlap", ta.Source!, tb.Source,
                        $"{name(ta.Source!)}: \"{Short(ta.Text)}\" overlaps {name(tb.Source!)}: \"{Short(tb.Text)}\""));
            }
        return faults;
    }

    /// <summary>
    /// What a command puts on the screen, in window pixels, inside its clip: a text's lines, an image's rectangle
    /// (a frame without a fill only its border, which is thin: nothing to cover with).
    /// </summary>
    private static RectF Box(TextMetrics metrics, UIDrawCommand c)
    {
        RectF box;
        if (c.Kind == UIDrawKind.Text) box = InkBox(metrics, c);
        else if (c.Color.A < 0.05f) return new RectF(c.Rect.X, c.Rect.Y, 0, 0);
        else box = c.Rect;
        return c.Clip is { } clip ? box.Intersect(clip) : box;
    }

    /// <summary>The box the lines of a text command fill, in window pixels: each line's measured width where its alignment puts it, the glyphs' height.</summary>
    public static RectF InkBox(TextMetrics metrics, UIDrawCommand c)
    {
        var lines = c.Lines.Length > 0 ? c.Lines : c.Text.Split('\n');
        float size = c.FontSize, lineH = c.LineHeight > 0 ? c.LineHeight : size * TextMetrics.LineSpacing;
        var r = c.Rect;
        float top = r.Y + (r.Height - lines.Length * lineH) * c.Alignment.Vertical();
        float x0 = float.MaxValue, x1 = float.MinValue;
        int first = -1, last = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.Length == 0) continue;
            float full = metrics.Measure(line, size).X;
            float lead = metrics.Measure(line[..(line.Length - line.TrimStart().Length)], size).X;
            float x = r.X + (r.Width - full) * c.Alignment.Horizontal() + lead;
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x + metrics.Measure(trimmed, size).X);
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0) return new RectF(r.X, r.Y, 0, 0);
        // the glyphs fill the font size of each line's height, centred in it
        float pad = (lineH - size) * 0.5f;
        float y0 = top + first * lineH + pad, y1 = top + (last + 1) * lineH - pad;
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The last line of a paragraph the wrapping left with one or two characters, or null: a poor break.</summary>
    private static string? Widow(TextMetrics metrics, UIText t)
    {
        foreach (var para in t.Text.Split('\n'))
        {
            var lines = UIText.Layout(metrics, para, t.DrawnFontSize, t.Rect.Rect.Width);
            if (lines.Count > 1 && lines[^1].Trim() is { Length: > 0 and <= 2 } last) return last;
        }
        return null;
    }

    /// <summary>How far a text's lines pass its element's box, in window pixels (zero when they fit).</summary>
    private static Vec2 Overflow(TextMetrics metrics, UIDrawCommand c)
    {
        var lines = c.Lines.Length > 0 ? c.Lines : c.Text.Split('\n');
        float wide = 0f;
        foreach (var line in lines) wide = MathF.Max(wide, metrics.Measure(line.Trim(), c.FontSize).X);
        float lineH = c.LineHeight > 0 ? c.LineHeight : c.FontSize * TextMetrics.LineSpacing;
        // a single line may use its spacing: only the glyphs must stay inside
        float tall = lines.Length * lineH - (lineH - c.FontSize);
        return new Vec2(MathF.Max(0f, wide - c.Rect.Width), MathF.Max(0f, tall - c.Rect.Height));
    }

    /// <summary>The face of the nearest button a text lies on (the graphic it tints), if any.</summary>
    private static UIGraphic? FaceOf(Component text)
    {
        for (var p = text.Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<UIButton>() is { } b)
                return b.TargetGraphic is { } g && g != text ? g : null;
        return null;
    }

    /// <summary>
    /// Where a button's face lies when the text of command <paramref name="before"/> is drawn straight on it, or
    /// null: a text on a plate of its own over the face (a key cap, a price badge) keeps to that plate instead.
    /// </summary>
    private static RectF? FaceUnder(List<UIDrawCommand> commands, RectF[] boxes, UIGraphic face, int before, RectF ink)
    {
        for (int k = before - 1; k >= 0; k--)
        {
            var c = commands[k];
            if (c.Kind != UIDrawKind.Image || boxes[k].Width <= 0) continue;
            if (c.Source == face) return boxes[k];
            if (Meets(boxes[k], ink, 0f)) return null;
        }
        return null;
    }

    /// <summary>Whether a transform is the other one or lies under it.</summary>
    private static bool Within(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>An image drawn from a picture (an icon, a thumbnail), upright and attached to an element.</summary>
    private static bool IsPicture(UIDrawCommand c) =>
        c.Kind == UIDrawKind.Image && c.Source != null && c.Rotation == 0f && (c.Texture != null || c.TexturePath != null) && c.Color.A >= 0.05f;

    /// <summary>Whether two boxes share more than <paramref name="slack"/> on both axes (a negative slack: come nearer than that).</summary>
    private static bool Meets(RectF a, RectF b, float slack)
    {
        if (a.Width <= 0 || a.Height <= 0 || b.Width <= 0 || b.Height <= 0) return false;
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > slack && h > slack;
    }

    private static bool Holds(RectF outer, RectF inner, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    /// <summary>A layer over the whole window: a shade, a loading cover.</summary>
    private static bool Covers(RectF r, RectF screen) => Holds(r, screen, 1f);

    private static string Short(string text) => (text.Length > 40 ? text[..40] + "…" : text).Replace("\n", "\\n", StringComparison.Ordinal);
}
