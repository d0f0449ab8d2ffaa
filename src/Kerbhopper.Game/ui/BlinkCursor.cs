using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>Makes the material of the object's renderer pulse: white with an alpha swinging between about 0.01 and 0.8.</summary>
public sealed class BlinkCursor : Behaviour
{
    public Material? myMat;
    public float alp;
    public bool isup;
    private bool _started;

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            myMat = SceneObject.GetComponent<Renderer>()?.Material;
            if (myMat != null) myMat.Transparent = true;
        }
        float step;
        if (alp < 0.01f) { isup = true; step = 0.01f; }
        else if (alp > 0.8f) { isup = false; step = -0.01f; }
        else step = isup ? 0.01f : -0.01f;
        alp += step;
        if (myMat != null) myMat.Color = new Color(1f, 1f, 1f, alp);
    }
}
