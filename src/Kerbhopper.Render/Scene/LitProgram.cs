using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using static Kerbhopper.Render.GlSpace;
using EMaterial = Kerbhopper.Engine.Material;
using RMaterial = Raylib_cs.Material;

namespace Kerbhopper.Render;

/// <summary>The light of one frame: the sun, the sky light, the fog and the shadow map.</summary>
internal readonly record struct SceneLight(Vec3 SunDir, Engine.Color SunColor, float ShadowStrength, ShadowFrame Shadow);

/// <summary>
/// The lit program in its two builds (one object per draw, or many copies of one mesh at once) with the locations
/// of its settings. Frame settings go to both builds once a frame; a material's go to the build that draws it.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    /// <summary>The shadow map's texture unit, clear of the ones raylib's materials use.</summary>
    public const int ShadowSlot = 10;

    private sealed unsafe class Build
    {
        public Shader Shader;
        public RMaterial Material;
        public int LightVP, SunDir, SunColor, AmbSky, AmbGround, CamPos, FogColor, FogParams, ShadowParams, NormalOffset, Emission, Uv,
            Highlight, Flags, ShadowMap, Surface;

        public Build(string vs, string fs)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            LightVP = L("lightVP"); SunDir = L("sunDir"); SunColor = L("sunColor"); AmbSky = L("ambSky"); AmbGround = L("ambGround");
            CamPos = L("camPos"); FogColor = L("fogColor"); FogParams = L("fogParams"); ShadowParams = L("shadowParams");
            NormalOffset = L("shadowNormalOffset"); Emission = L("emission"); Uv = L("uvTransform"); Highlight = L("highlight");
            Flags = L("matFlags"); ShadowMap = L("shadowMap"); Surface = L("surface");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }
    }

    private readonly Build _one, _many;
    /// <summary>The look of the world drawn this frame.</summary>
    private RenderSettings _settings = new();
    public bool Valid => Raylib.IsShaderValid(_one.Shader);

    public LitProgram(bool hardwarePcf)
    {
        string fs = Shaders.LitFs(hardwarePcf);
        _one = new Build(Shaders.LitVs, fs);
        _many = new Build(Shaders.With(Shaders.LitVs, "INSTANCED"), fs);
        if (!Valid || !Raylib.IsShaderValid(_many.Shader)) Log.Error("The lit scene shader did not compile; the scene draws with the default shader");
        // raylib hands instance matrices to the attribute at the model matrix's location.
        else _many.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_many.Shader, "instanceTransform");
    }

    public RMaterial One => _one.Material;
    public RMaterial Many => _many.Material;

    /// <summary>Sets the frame's light and camera and binds the shadow map (or white when there is none).</summary>
    public void SetFrame(in SceneLight light, RenderSettings settings, Vec3 camPos, uint white)
    {
        _settings = settings;
        var sh = light.Shadow;
        foreach (var b in new[] { _one, _many })
        {
            var s = b.Shader;
            Raylib.SetShaderValueMatrix(s, b.LightVP, Matrix4x4.Transpose(sh.LightVP));
            SetVec3(s, b.SunDir, Gl(light.SunDir));
            SetVec3(s, b.SunColor, Rgb(light.SunColor));
            SetVec3(s, b.AmbSky, Rgb(settings.AmbientSky));
            SetVec3(s, b.AmbGround, Rgb(settings.AmbientGround));
            SetVec3(s, b.CamPos, Gl(camPos));
            SetVec3(s, b.FogColor, Rgb(settings.FogColor));
            SetFog(b, settings.Fog);
            Raylib.SetShaderValue(s, b.ShadowParams, new Vector4(light.ShadowStrength, sh.Texel, sh.On ? 1 : 0, sh.Bias), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, b.NormalOffset, sh.NormalOffset, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, b.ShadowMap, ShadowSlot, ShaderUniformDataType.Int);
        }
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(sh.On ? sh.Depth : white);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Fog on or off for what is drawn next (the glow pass draws its objects without it).</summary>
    public void SetFog(bool on)
    {
        SetFog(_one, on);
        SetFog(_many, on);
    }

    private void SetFog(Build b, bool on)
    {
        float range = MathF.Max(_settings.FogEnd - _settings.FogStart, 0.001f);
        SetVec3(b.Shader, b.FogParams, new Vector3(_settings.FogStart, 1f / range, on && _settings.Fog ? 1 : 0));
    }

    /// <summary>A material's settings on the build that draws next; returns the raylib material to draw with.</summary>
    public RMaterial Use(EMaterial m, Texture2D texture, bool instanced, bool receiveShadows, float alpha = 1f, Vector4 highlight = default, bool unlit = false)
    {
        var b = instanced ? _many : _one;
        var s = b.Shader;
        b.Material.Maps[0].Texture = texture;
        b.Material.Maps[0].Color = ToR(m.Color);
        Raylib.SetShaderValue(s, b.Emission, Rgb(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, b.Uv, new Vector4(m.Tiling.X, m.Tiling.Y, m.Offset.X, m.Offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, b.Highlight, highlight, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, b.Flags, new Vector4(m.Unlit || unlit ? 1 : 0, receiveShadows ? 1 : 0, m.DoubleSided ? 1 : 0, alpha), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, b.Surface, new Vector2(m.SurfaceKinds ? 1 : 0, m.Specular), ShaderUniformDataType.Vec2);
        return b.Material;
    }

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Raylib.UnloadShader(_one.Shader);
        Raylib.UnloadShader(_many.Shader);
    }
}

/// <summary>The depth-and-flat-colour program in its two builds (the shadow maps, the glow pass's occluders).</summary>
internal sealed unsafe class FlatProgram : IDisposable
{
    private readonly Shader _one, _many;
    private readonly int _colorOne, _colorMany;
    public RMaterial One { get; }
    public RMaterial Many { get; }

    public FlatProgram()
    {
        _one = Raylib.LoadShaderFromMemory(Shaders.FlatVs, Shaders.FlatFs);
        _many = Raylib.LoadShaderFromMemory(Shaders.With(Shaders.FlatVs, "INSTANCED"), Shaders.FlatFs);
        if (Raylib.IsShaderValid(_many)) _many.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_many, "instanceTransform");
        _colorOne = Raylib.GetShaderLocation(_one, "flatColor");
        _colorMany = Raylib.GetShaderLocation(_many, "flatColor");
        var one = Raylib.LoadMaterialDefault(); one.Shader = _one; One = one;
        var many = Raylib.LoadMaterialDefault(); many.Shader = _many; Many = many;
    }

    public void SetColor(Vector4 c)
    {
        Raylib.SetShaderValue(_one, _colorOne, c, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_many, _colorMany, c, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_one);
        Raylib.UnloadShader(_many);
    }
}
