using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using Kerbhopper.Game;

namespace Kerbhopper.Content.Screens;

/// <summary>Builds the interface elements of the screens in the game's style.</summary>
internal static class Widgets
{
    public static readonly Vec2 Center = new(0.5f, 0.5f);
    public static readonly Vec2 TopLeft = new(0f, 1f);
    public static readonly Vec2 TopRight = new(1f, 1f);
    public static readonly Vec2 Top = new(0.5f, 1f);
    public static readonly Vec2 BottomLeft = new(0f, 0f);
    public static readonly Vec2 BottomRight = new(1f, 0f);
    public static readonly Vec2 Bottom = new(0.5f, 0f);
    public static readonly Vec2 Left = new(0f, 0.5f);
    public static readonly Vec2 Right = new(1f, 0.5f);

    /// <summary>A live element, or one inside a template when the parent is a template.</summary>
    public static UIRect Node(string name, Transform? parent, Vec2 anchor, Vec2 pos, Vec2 size)
    {
        var go = parent == null ? new SceneObject(name) : parent.SceneObject.IsTemplate ? NewTemplateChild(name, parent) : new SceneObject(name, parent);
        var r = UIRect.Of(go);
        r.SetAnchors(anchor);
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return r;
    }

    private static SceneObject NewTemplateChild(string name, Transform parent)
    {
        var go = SceneObject.CreateTemplate(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    public static UIRect Stretch(string name, Transform parent)
    {
        var r = Node(name, parent, Center, Vec2.Zero, Vec2.Zero);
        r.StretchToParent();
        return r;
    }

    public static UIImage Panel(string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size, Color color, float radius = GameStyle.Radius)
    {
        var img = Node(name, parent, anchor, pos, size).SceneObject.AddComponent<UIImage>();
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>The faint, rounded background and the whole-row button of a list row template.</summary>
    public static UIButton ListRow(SceneObject root)
    {
        var bg = root.AddComponent<UIImage>();
        bg.Color = new Color(1f, 1f, 1f, 0.07f);
        bg.CornerRadius = GameStyle.RadiusSmall;
        var button = root.AddComponent<UIButton>();
        button.PressedTint = new Color(1.6f, 1.6f, 1.6f, 1.8f);
        return button;
    }

    /// <summary>How far a text may shrink to fit its box.</summary>
    public const float MinTextScale = 0.7f;

    public static UIText Text(string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size, string text, float fontSize,
        Color color, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = Node(name, parent, anchor, pos, size).SceneObject.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        // a text that is longer in one language than another is drawn a little smaller rather than past its box
        t.MinFontSize = fontSize * MinTextScale;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A label of the text table that follows the language setting.</summary>
    public static UIText Label(string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size, LocalText text, float fontSize,
        Color color, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = Text(name, parent, anchor, pos, size, "", fontSize, color, align, bold);
        LangText.Set(t, text);
        return t;
    }

    public static UIImage Icon(string name, Transform parent, Vec2 anchor, Vec2 pos, float size, string texturePath)
    {
        var img = Node(name, parent, anchor, pos, new Vec2(size, size)).SceneObject.AddComponent<UIImage>();
        img.TexturePath = texturePath;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// A pressable button: a darker lip under a face that sinks while pressed; the face holds the label (and an
    /// icon when given). Returns the button; its face is the child "Face".
    /// </summary>
    public static UIButton Button(string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size, Color face, Color lip,
        LocalText? label, float fontSize = GameStyle.TextBody, Color? textColor = null, string? icon = null, float radius = GameStyle.Radius)
    {
        var baseImg = Panel(name, parent, anchor, pos, size, lip, radius);
        var button = baseImg.SceneObject.AddComponent<UIButton>();
        button.PressedTint = new Color(0.92f, 0.92f, 0.92f);
        var faceRect = Node("Face", baseImg.Transform, Center, new Vec2(0, GameStyle.ButtonLip / 2f), new Vec2(0, -GameStyle.ButtonLip));
        faceRect.AnchorMin = Vec2.Zero;
        faceRect.AnchorMax = Vec2.One;
        var faceImg = faceRect.SceneObject.AddComponent<UIImage>();
        faceImg.Color = face;
        faceImg.CornerRadius = radius;
        faceImg.RaycastTarget = false;
        button.TargetGraphic = faceImg;
        var look = baseImg.SceneObject.AddComponent<ButtonLook>();
        look.button = button;
        look.face = faceRect;
        float textLeft = 0f;
        if (icon != null)
        {
            float s = MathF.Min(size.Y - 36f, 80f);
            bool iconOnly = label == null;
            Icon("Icon", faceRect.Transform, iconOnly ? Center : Left, iconOnly ? Vec2.Zero : new Vec2(24f + s / 2f, 0), s, icon);
            textLeft = iconOnly ? 0 : s + 24f;
        }
        if (label != null)
        {
            var text = Label("Label", faceRect.Transform, Center, new Vec2(textLeft / 2f, 0), new Vec2(size.X - textLeft - 20f, size.Y - 10f),
                label, fontSize, textColor ?? Color.White, TextAlign.MiddleCenter, true);
            text.RaycastTarget = false;
        }
        return button;
    }

    public static UIButton Primary(string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size, LocalText? label, string? icon = null) =>
        Button(name, parent, anchor, pos, size, GameStyle.Accent, GameStyle.AccentDark, label, icon: icon);

    public static UIButton Secondary(string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size, LocalText? label, string? icon = null) =>
        Button(name, parent, anchor, pos, size, GameStyle.Neutral, GameStyle.NeutralDark, label, textColor: GameStyle.Ink, icon: icon);

    /// <summary>
    /// A dimming layer over the whole parent that also keeps taps from reaching what lies below; while it is
    /// shown the panel is modal, and the skating controls wait.
    /// </summary>
    public static UIImage Shade(string name, Transform parent)
    {
        var r = Stretch(name, parent);
        var img = r.SceneObject.AddComponent<UIImage>();
        img.Color = GameStyle.Shade;
        r.SceneObject.AddComponent<UIModal>();
        return img;
    }

    /// <summary>A light card with a soft border.</summary>
    public static UIImage Card(string name, Transform parent, Vec2 anchor, Vec2 pos, Vec2 size)
    {
        var p = Panel(name, parent, anchor, pos, size, GameStyle.Panel);
        p.BorderWidth = 3f;
        p.BorderColor = GameStyle.PanelLine;
        return p;
    }

    public static UIText Child(this UIButton b, string path) =>
        b.Transform.Find(path)!.SceneObject.GetComponent<UIText>()!;

    /// <summary>
    /// A key cap in a corner of a button that shows the action's current key (or pad button): the on-screen hint of
    /// the controls the player chose.
    /// </summary>
    public static KeyHint Hint(UIButton b, ControlAction action, Vec2? corner = null, bool outside = false) =>
        Hint(b.Transform.Find("Face") ?? b.Transform, action, corner, outside);

    /// <summary>
    /// A key cap at an edge or corner of any element: inside it at a corner, or beside it when <paramref name="outside"/>
    /// (the cap's far side on the element's edge).
    /// </summary>
    public static KeyHint Hint(Transform face, ControlAction action, Vec2? corner = null, bool outside = false)
    {
        var at = corner ?? TopRight;
        var inset = new Vec2(at.X > 0.5f ? -8 : at.X < 0.5f ? 8 : 0, at.Y > 0.5f ? -6 : at.Y < 0.5f ? 6 : 0);
        var cap = Panel("KeyHint", face, at, outside ? inset * -1f : inset, new Vec2(72, 34), new Color(0.02f, 0.03f, 0.06f, 0.72f), 10f);
        cap.Rect.Pivot = outside ? new Vec2(1f - at.X, 1f - at.Y) : at;
        cap.RaycastTarget = false;
        var text = Text("txKey", cap.Transform, Center, Vec2.Zero, new Vec2(70, 32), "", 21f, Color.White, TextAlign.MiddleCenter, true);
        text.RaycastTarget = false;
        var hint = cap.SceneObject.AddComponent<KeyHint>();
        hint.Action = action;
        hint.text = text;
        hint.cap = cap;
        return hint;
    }
}
