using System.Numerics;
using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Raylib_cs;
using EColor = Kerbhopper.Engine.Color;
using ETexture = Kerbhopper.Engine.Texture;

namespace Kerbhopper.Render;

/// <summary>
/// Turns the interface's draw commands (window pixels, in drawing order) into draw calls: plain, rounded,
/// framed, sliced, turned and mirrored images, and laid-out texts with outlines and shadows, each inside
/// its scroll view's clip.
/// </summary>
public sealed class UIDrawAdapter
{
    private readonly UIRenderer _ui;
    private readonly List<UIDrawCommand> _commands = new();
    private readonly Dictionary<string, ETexture?> _byPath = new();

    public UIDrawAdapter(UIRenderer ui) { _ui = ui; }

    /// <summary>Draws every active canvas of a world.</summary>
    public void DrawWorld(World world)
    {
        _commands.Clear();
        UIDraw.CollectAll(world, _commands);
        Draw(_commands);
    }

    public void Draw(IReadOnlyList<UIDrawCommand> commands)
    {
        RectF? clip = null;
        foreach (var c in commands)
        {
            if (c.Clip != clip)
            {
                if (clip != null) _ui.EndClip();
                clip = c.Clip;
                if (clip is { } r) _ui.BeginClip(r.X, r.Y, r.Width, r.Height);
            }
            if (c.Kind == UIDrawKind.Image) Image(c);
            else Text(c);
        }
        if (clip != null) _ui.EndClip();
    }

    private ETexture? TextureOf(UIDrawCommand c)
    {
        if (c.Texture is ETexture t) return t;
        if (string.IsNullOrEmpty(c.TexturePath)) return null;
        if (!_byPath.TryGetValue(c.TexturePath, out var tex))
        {
            // Looked up once: an unknown path logs its one line and then draws as a plain colour.
            tex = Resources.Exists(c.TexturePath) ? Resources.Load<ETexture>(c.TexturePath) : null;
            if (tex == null) Log.Warning($"Interface image \"{c.TexturePath}\" is not a known texture: drawn as a plain colour");
            _byPath[c.TexturePath] = tex;
        }
        return tex;
    }

    private void Image(UIDrawCommand c)
    {
        var r = c.Rect;
        var tex = TextureOf(c);
        var origin = new Vector2(c.Origin.X - r.X, c.Origin.Y - r.Y);
        if (tex == null)
        {
            if (c.Rotation != 0f)
                Raylib.DrawRectanglePro(new Rectangle(c.Origin.X, c.Origin.Y, r.Width, r.Height), origin, c.Rotation, SceneRenderer.ToR(c.Color));
            else _ui.FillRectPx(r.X, r.Y, r.Width, r.Height, c.Color, c.CornerRadius, c.BorderWidth, c.BorderColor);
            return;
        }
        if (!c.Slice.IsZero && c.Rotation == 0f)
        {
            var src = (c.Source as UIImage)?.Slice ?? c.Slice;
            Sliced(tex, src, c.Slice, r, c.Color);
        }
        else
            _ui.ImagePx(tex, new Rectangle(c.Uv.X, c.Uv.Y, c.Uv.Width, c.Uv.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), c.Color,
                c.FlipX, c.FlipY, c.Rotation, c.Rotation != 0f ? origin : default);
        if (c.BorderWidth > 0 && c.BorderColor.A > 0)
            _ui.FillRectPx(r.X, r.Y, r.Width, r.Height, EColor.Clear, c.CornerRadius, c.BorderWidth, c.BorderColor);
    }

    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the middle both.</summary>
    private void Sliced(ETexture tex, Margins src, Margins dst, RectF r, EColor tint)
    {
        float tw = tex.Width, th = tex.Height;
        float[] sx = { 0, src.Left, tw - src.Right, tw }, sy = { 0, src.Top, th - src.Bottom, th };
        float[] dx = { r.X, r.X + dst.Left, r.XMax - dst.Right, r.XMax }, dy = { r.Y, r.Y + dst.Top, r.YMax - dst.Bottom, r.YMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                if (w <= 0 || h <= 0) continue;
                var uv = new Rectangle(sx[i] / tw, sy[j] / th, (sx[i + 1] - sx[i]) / tw, (sy[j + 1] - sy[j]) / th);
                _ui.ImagePx(tex, uv, new Rectangle(dx[i], dy[j], w, h), tint);
            }
    }

    private void Text(UIDrawCommand c)
    {
        var lines = c.Lines.Length > 0 ? c.Lines : c.Text.Split('\n');
        float size = c.FontSize, lineH = c.LineHeight > 0 ? c.LineHeight : size * TextMetrics.LineSpacing;
        if (size < 1f) return;
        var r = c.Rect;
        float y = r.Y + (r.Height - lines.Length * lineH) * c.Alignment.Vertical() + (lineH - size * TextMetrics.LineSpacing) * 0.5f;
        EColor? outline = c.Outline ? c.OutlineColor : null, shadow = c.Shadow ? c.ShadowColor : null;
        // A turned text is laid out unturned and drawn through a rotation about its pivot (clockwise on screen).
        bool turned = c.Rotation != 0f;
        if (turned)
        {
            // rlgl turns each vertex as it is given, so what is already batched stays as it was.
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.Origin.X, c.Origin.Y, 0f);
            Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
            Rlgl.Translatef(-c.Origin.X, -c.Origin.Y, 0f);
        }
        foreach (var line in lines)
        {
            float x = r.X + (r.Width - _ui.MeasurePx(line, size)) * c.Alignment.Horizontal();
            _ui.TextLinePx(line, x, y, size, c.Color, outline, shadow);
            y += lineH;
        }
        if (turned) Rlgl.PopMatrix();
    }
}
