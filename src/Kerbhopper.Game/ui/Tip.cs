using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>A small text bubble that shows itself over the whole canvas and removes itself after 2 seconds.</summary>
public sealed class Tip : Behaviour
{
    public const string TemplatePath = "Prefab/UIPrefab/Tip";
    public const float Lifetime = 2f;
    /// <summary>Seconds of the grow-in (the tip starts at scale 0).</summary>
    public const float GrowTime = 0.15f;

    private float _age;

    /// <summary>Shows a tip with the text; null when the template or the canvas is missing.</summary>
    public static SceneObject? Show(string content)
    {
        var template = Resources.Load<SceneObject>(TemplatePath);
        var canvas = SceneObject.Find("Canvas");
        if (template == null || canvas == null) return null;
        var go = SceneObject.Instantiate(template, canvas.Transform);
        var rect = UIRect.Of(go);
        rect.StretchToParent();
        go.Transform.LocalScale = Vec3.One;
        var text = go.Transform.Find("Content/Text")?.SceneObject.GetComponent<UIText>();
        var box = go.Transform.Find("Content")?.SceneObject.GetComponent<UIRect>();
        if (text != null)
        {
            text.Text = content;
            if (box != null) box.SizeDelta = new Vec2(text.PreferredWidth + 50f, text.PreferredHeight + 10f);
        }
        go.Transform.LocalScale = Vec3.Zero;
        if (go.GetComponent<Tip>() == null) go.AddComponent<Tip>();
        SceneObject.Destroy(go, Lifetime);
        return go;
    }

    protected override void Update()
    {
        _age += Clock.UnscaledDeltaTime;
        float s = Mathx.SmoothStep(0f, 1f, Mathx.Clamp01(_age / GrowTime));
        Transform.LocalScale = new Vec3(s, s, 1f);
    }
}
