using System.Numerics;
using Kerbhopper.Engine;
using Raylib_cs;
using EColor = Kerbhopper.Engine.Color;
using RColor = Raylib_cs.Color;
using ECamera = Kerbhopper.Engine.Camera;
using EMaterial = Kerbhopper.Engine.Material;
using EMesh = Kerbhopper.Engine.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Kerbhopper.Render;

/// <summary>
/// Draws the world through its main camera: a sky gradient, every visible mesh and skinned mesh lit by the
/// sun with a soft shadow map around the camera and by the sky light, distance fog, see-through objects
/// (the "TransparentFX" layer with a highlight), particles, lines and 3D text, then the glow of the "Glow"
/// layer while the camera's glow is on.
///
/// The world is left-handed (z forward); OpenGL is right-handed, so world z is mirrored on the way in
/// (model matrices get a z flip, which also turns front faces clockwise for the GPU).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static Vector3 Gl(Vec3 v) => new(v.X, v.Y, -v.Z);

    private readonly GameFont _font;
    private readonly GpuCache _cache = new();
    private readonly Shader _lit, _flat, _sky, _blur, _glow;
    private RMaterial _litMat, _flatMat;
    private int _shadowSize;
    private uint _shadowFbo, _shadowDepth;
    private RenderTexture2D _shadowTarget;
    private RenderTexture2D _glowA, _glowB;
    private readonly Texture2D _dot;

    // uniform locations
    private readonly int _uLightVP, _uSunDir, _uSunColor, _uAmbSky, _uAmbGround, _uCamPos, _uFogColor, _uFogParams, _uShadowParams,
        _uEmission, _uUv, _uHighlight, _uFlags, _uShadowMap, _uFlatColor, _uSkyInv, _uSkyTop, _uSkyHorizon, _uSkyGround,
        _uSkySun, _uSkySunColor, _uBlurDir, _uGlowIntensity, _uNormalOffset;

    private readonly StaticBatcher _batcher = new();
    /// <summary>Still objects are merged into a few meshes per look (on by default).</summary>
    public bool StaticBatching { get; set; } = true;
    public int DrawCalls { get; private set; }
    /// <summary>Shadow lookups use the GPU's filtered depth comparison.</summary>
    public bool HardwarePcf { get; }
    /// <summary>The side of the sun's depth map in texels; a change takes effect at once.</summary>
    public int ShadowMapSize
    {
        get => _shadowSize;
        set
        {
            value = Math.Clamp(value, 256, 4096);
            if (value == _shadowSize) return;
            Rlgl.UnloadFramebuffer(_shadowFbo);
            Rlgl.UnloadTexture(_shadowDepth);
            if (CreateShadowMap(value) && HardwarePcf) SetShadowCompare();
        }
    }

    /// <summary>
    /// The share of the window's width and height the 3D scene is drawn at (0.5 to 1); below 1 the scene is
    /// drawn into an image and stretched over the window, and the interface stays sharp on top.
    /// </summary>
    public float RenderScale { get; set; } = 1f;
    private RenderTexture2D _sceneTarget;
    private bool _toTarget;

    /// <summary>The sun's depth map: a framebuffer with only a depth texture. False when the GPU refuses it (no shadows).</summary>
    private bool CreateShadowMap(int size)
    {
        _shadowSize = size;
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!complete) Log.Warning("The shadow map framebuffer is incomplete: no shadows");
        _shadowTarget = new RenderTexture2D
        {
            Id = complete ? _shadowFbo : 0,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = _shadowDepth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        return complete;
    }

    /// <summary>Filtered depth comparison on the shadow map: each lookup blends a 2 × 2 block of comparisons.</summary>
    private void SetShadowCompare()
    {
        Rlgl.EnableTexture(_shadowDepth);
        GlNative.SetTexParameter(GlNative.TextureCompareMode, GlNative.CompareRefToTexture);
        GlNative.SetTexParameter(GlNative.TextureCompareFunc, GlNative.LessOrEqual);
        GlNative.SetTexParameter(GlNative.TextureMinFilter, GlNative.Linear);
        GlNative.SetTexParameter(GlNative.TextureMagFilter, GlNative.Linear);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Draws the world over the whole window (width × height pixels), at <see cref="RenderScale"/> of its
    /// resolution when that is below 1.
    /// </summary>
    public void RenderScaled(World world, int width, int height)
    {
        float scale = Math.Clamp(RenderScale, 0.5f, 1f);
        int sw = Math.Max(1, (int)MathF.Round(width * scale)), sh = Math.Max(1, (int)MathF.Round(height * scale));
        if (sw >= width && sh >= height) { Render(world, width, height); return; }
        if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != sw || _sceneTarget.Texture.Height != sh)
        {
            if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_sceneTarget.Texture, Raylib_cs.TextureWrap.Clamp);
        }
        _toTarget = true;
        try
        {
            BindMainTarget();
            Render(world, sw, sh);
            Raylib.EndTextureMode();
        }
        finally { _toTarget = false; }
        // Render textures keep their bottom row first: a negative source height turns the image upright.
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
    }

    /// <summary>After a pass into a texture of its own, drawing goes on into the scene's image (or the window).</summary>
    private void BindMainTarget()
    {
        if (_toTarget) Raylib.BeginTextureMode(_sceneTarget);
    }
    public SceneRenderer(GameFont font, int shadowMapSize = 2048)
    {
        _font = font;
        HardwarePcf = CreateShadowMap(shadowMapSize) && GlNative.Available;
        if (HardwarePcf) SetShadowCompare();
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVs, Shaders.LitFs(HardwarePcf));
        _flat = Raylib.LoadShaderFromMemory(Shaders.FlatVs, Shaders.FlatFs);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVs, Shaders.SkyFs);
        _blur = Raylib.LoadShaderFromMemory(Shaders.ScreenVs, Shaders.BlurFs);
        _glow = Raylib.LoadShaderFromMemory(Shaders.ScreenVs, Shaders.GlowFs);
        if (!Raylib.IsShaderValid(_lit)) Log.Error("The lit scene shader did not compile; the scene draws with the default shader");

        int L(Shader s, string n) => Raylib.GetShaderLocation(s, n);
        _uLightVP = L(_lit, "lightVP"); _uSunDir = L(_lit, "sunDir"); _uSunColor = L(_lit, "sunColor"); _uAmbSky = L(_lit, "ambSky");
        _uAmbGround = L(_lit, "ambGround"); _uCamPos = L(_lit, "camPos"); _uFogColor = L(_lit, "fogColor"); _uFogParams = L(_lit, "fogParams");
        _uShadowParams = L(_lit, "shadowParams"); _uEmission = L(_lit, "emission"); _uUv = L(_lit, "uvTransform"); _uHighlight = L(_lit, "highlight");
        _uFlags = L(_lit, "matFlags"); _uShadowMap = L(_lit, "shadowMap"); _uFlatColor = L(_flat, "flatColor");
        _uSkyInv = L(_sky, "invViewProj"); _uSkyTop = L(_sky, "skyTop"); _uSkyHorizon = L(_sky, "skyHorizon");
        _uSkyGround = L(_sky, "skyGround"); _uSkySun = L(_sky, "sunDir"); _uSkySunColor = L(_sky, "sunColor");
        _uBlurDir = L(_blur, "texelDir"); _uNormalOffset = L(_lit, "shadowNormalOffset"); _uGlowIntensity = L(_glow, "intensity");

        _litMat = Raylib.LoadMaterialDefault();
        _flatMat = Raylib.LoadMaterialDefault(); _flatMat.Shader = _flat;

        _litMat.Shader = _lit;
        var img = Raylib.GenImageGradientRadial(32, 32, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_dot, Raylib_cs.TextureFilter.Bilinear);
    }

    private struct Item
    {
        public Renderer R;
        public EMesh Mesh;
        public Matrix4x4 Model; // engine space
        public float Dist;
        public Vec3 Center;
        public float Radius;
        public bool Skinned;
        public Vec3[]? SkinPos, SkinNrm;
    }

    private readonly List<Item> _opaque = new(), _transparent = new(), _glowItems = new(), _casters = new();
    private readonly List<TextLabel3D> _labels = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleEffect> _particles = new();

    /// <summary>Draws the world into the current target (the window between BeginDrawing and EndDrawing).</summary>
    /// <summary>The look of the world being drawn (its sky, light and fog), taken at the start of each frame.</summary>
    private RenderSettings _settings = new();

    public void Render(World world, int width, int height)
    {
        _settings = world.RenderSettings;
        DrawCalls = 0;
        _cache.BeginFrame();
        var cam = ECamera.Main ?? world.FindObjectOfType<ECamera>();
        if (cam == null || !cam.Enabled)
        {
            Raylib.ClearBackground(ToR(_settings.SkyHorizon));
            return;
        }
        float aspect = width / (float)Math.Max(1, height);
        var camT = cam.Transform;
        Vec3 camPos = camT.Position;
        var view = Matrix4x4.CreateLookAt(Gl(camPos), Gl(camPos) + Gl(camT.Forward), Gl(camT.Up));
        var proj = Perspective(cam.FieldOfView * Mathx.Deg2Rad, aspect, cam.NearClip, cam.FarClip);
        Collect(world, cam, aspect);

        var sun = Light.Sun;
        Vec3 sunDir = sun?.Direction ?? new Vec3(0.3f, -1f, 0.4f).Normalized;
        EColor sunCol = sun == null ? EColor.Black : sun.Color * sun.Intensity;
        bool shadows = sun is { Shadows: true } && _shadowTarget.Id != 0 && _casters.Count > 0;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows) { lightVP = ShadowPass(camPos, camT.Forward, sunDir); BindMainTarget(); }

        // Frame uniforms.
        Raylib.SetShaderValueMatrix(_lit, _uLightVP, Matrix4x4.Transpose(lightVP));
        SetVec3(_lit, _uSunDir, Gl(sunDir));
        SetVec3(_lit, _uSunColor, ToV3(sunCol));
        SetVec3(_lit, _uAmbSky, ToV3(_settings.AmbientSky));
        SetVec3(_lit, _uAmbGround, ToV3(_settings.AmbientGround));
        SetVec3(_lit, _uCamPos, Gl(camPos));
        SetVec3(_lit, _uFogColor, ToV3(_settings.FogColor));
        SetVec3(_lit, _uFogParams, new Vector3(_settings.FogStart, _settings.FogEnd, _settings.Fog ? 1 : 0));
        Raylib.SetShaderValue(_lit, _uShadowParams, new Vector4(sun?.ShadowStrength ?? 0f, 1f / _shadowSize, shadows ? 1 : 0, _settings.ShadowDistance / _shadowSize / ShadowDepthRange), ShaderUniformDataType.Vec4);
        // Sampling a little off the surface along its normal keeps lit faces free of self-shadowing speckle.
        Raylib.SetShaderValue(_lit, _uNormalOffset, 2f * _settings.ShadowDistance / _shadowSize, ShaderUniformDataType.Float);
        int slot = 10;
        Raylib.SetShaderValue(_lit, _uShadowMap, slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(shadows ? _shadowDepth : _cache.White.Id);
        Rlgl.ActiveTextureSlot(0);

        Raylib.ClearBackground(ToR(cam.ClearToSky ? _settings.SkyHorizon : cam.ClearColor));
        Begin3D(view, proj);
        foreach (var it in _opaque) DrawItem(it, 1f, default);
        // The sky goes behind the opaque scene: drawn at the far plane after it, it shades only the pixels
        // nothing covers.
        if (cam.ClearToSky) DrawSky(view, proj, width, height, sunDir, sunCol);
        // See-through objects, farthest first, without writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var fx = new Vector4(0.35f, 0.9f, 1f, 0.45f);
        foreach (var it in _transparent)
        {
            bool edit = it.R.SceneObject.Layer == Layers.TransparentFX;
            DrawItem(it, edit ? 0.45f : 1f, edit ? fx : default);
        }
        DrawParticles(cam);
        DrawLines(cam);
        DrawLabels(cam, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        End3D();

        if (cam.Glow && _glowItems.Count > 0) GlowPass(view, proj, width, height, cam.GlowIntensity);
    }

    // --- gathering -----------------------------------------------------------------------------------

    private void Collect(World world, ECamera cam, float aspect)
    {
        _opaque.Clear(); _transparent.Clear(); _glowItems.Clear(); _casters.Clear();
        _labels.Clear(); _lines.Clear(); _particles.Clear();
        var camPos = cam.Transform.Position;
        var camInv = Quat.Inverse(cam.Transform.Rotation);
        float tanV = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f), tanH = tanV * aspect;
        float kx = MathF.Sqrt(1 + tanH * tanH), ky = MathF.Sqrt(1 + tanV * tanV);
        float shadowReach = _settings.ShadowDistance * 1.5f;
        int glowLayer = Layers.Glow, fxLayer = Layers.TransparentFX;
        if (StaticBatching) _batcher.BeginFrame();
        foreach (var obj in world.Objects)
        {
            if (obj.Components.Count <= 1 || !obj.ActiveInHierarchy) continue;
            bool inMask = (cam.CullingMask & (1 << obj.Layer)) != 0;
            foreach (var c in obj.Components)
            {
                switch (c)
                {
                    case MeshRenderer mr when mr.Mesh != null && mr.IsVisible && mr.Mesh.VertexCount > 0:
                        {
                            var m = mr.Transform.LocalToWorldMatrix;
                            if (StaticBatching && obj.Layer != glowLayer && obj.Layer != fxLayer && mr.Material.RenderQueue < RenderQueue.Transparent
                                && _batcher.Offer(mr, m)) break;
                            var wb = mr.Mesh.Bounds.Transformed(m);
                            Classify(new Item { R = mr, Mesh = mr.Mesh, Model = m }, wb, obj.Layer, inMask);
                            break;
                        }
                    case SkinnedMeshRenderer sr when sr.Mesh != null && sr.IsVisible && sr.Mesh.VertexCount > 0:
                        {
                            var (pos, nrm) = sr.Skin();
                            var wb = new RenderBounds(pos[0], pos[0]);
                            for (int i = 1; i < pos.Length; i += 7) wb.Encapsulate(pos[i]);
                            var pad = new Vec3(0.3f, 0.3f, 0.3f);
                            wb = new RenderBounds(wb.Min - pad, wb.Max + pad);
                            Classify(new Item { R = sr, Mesh = sr.Mesh, Model = Matrix4x4.Identity, Skinned = true, SkinPos = pos, SkinNrm = nrm }, wb, obj.Layer, inMask);
                            break;
                        }
                    case TextLabel3D l when l.IsVisible && inMask: _labels.Add(l); break;
                    case LineRenderer lr when lr.IsVisible && inMask: _lines.Add(lr); break;
                    case ParticleEffect pe when pe.Particles.Count > 0 && inMask: _particles.Add(pe); break;
                }
            }
        }
        if (StaticBatching)
        {
            _batcher.EndFrame();
            foreach (var mesh in _batcher.Retired) _cache.Release(mesh);
            foreach (var b in _batcher.Ready)
            {
                bool inMask = (cam.CullingMask & (1 << b.Look.Layer)) != 0;
                if (b.Mesh != null) { Classify(new Item { R = b.First, Mesh = b.Mesh, Model = Matrix4x4.Identity }, b.Bounds, b.Look.Layer, inMask); continue; }
                var r = b.First;
                var m = r.Transform.LocalToWorldMatrix;
                Classify(new Item { R = r, Mesh = r.Mesh!, Model = m }, r.Mesh!.Bounds.Transformed(m), b.Look.Layer, inMask);
            }
        }

        void Classify(Item it, RenderBounds wb, int layer, bool inMask)
        {
            var center = wb.Center;
            float radius = wb.Extents.Magnitude;
            float dist = (center - camPos).Magnitude;
            it.Dist = dist;
            it.Center = center;
            it.Radius = radius;
            if (it.R.CastShadows && dist - radius < shadowReach) _casters.Add(it);
            if (!inMask) return;
            var lc = camInv * (center - camPos);
            if (lc.Z + radius < cam.NearClip || lc.Z - radius > cam.FarClip) return;
            if (MathF.Abs(lc.X) - radius * kx > lc.Z * tanH) return;
            if (MathF.Abs(lc.Y) - radius * ky > lc.Z * tanV) return;
            var mat = it.R.Material;
            if (layer == glowLayer) _glowItems.Add(it);
            if (layer == fxLayer || mat.RenderQueue >= RenderQueue.Transparent) _transparent.Add(it);
            else _opaque.Add(it);
        }
        // Near first, so hidden pixels are skipped early; what surrounds the camera (the floor, a wide merged
        // region) goes last, smallest first, since it lies behind most of what stands on it.
        _opaque.Sort(static (a, b) =>
        {
            bool sa = a.Dist < a.Radius, sb = b.Dist < b.Radius;
            if (sa != sb) return sa ? 1 : -1;
            return sa ? a.Radius.CompareTo(b.Radius) : a.Dist.CompareTo(b.Dist);
        });
        _transparent.Sort((a, b) => b.Dist.CompareTo(a.Dist));     // far first for blending
        _particles.Sort((a, b) => (b.Transform.Position - camPos).SqrMagnitude.CompareTo((a.Transform.Position - camPos).SqrMagnitude));
    }

    // --- passes --------------------------------------------------------------------------------------

    private const float ShadowNear = 100f, ShadowDepthRange = 300f;

    private Matrix4x4 ShadowPass(Vec3 camPos, Vec3 camFwd, Vec3 sunDir)
    {
        float d = _settings.ShadowDistance;
        var flatFwd = new Vec3(camFwd.X, 0, camFwd.Z);
        var center = camPos + (flatFwd.SqrMagnitude > 1e-4f ? flatFwd.Normalized : Vec3.Zero) * (d * 0.35f);
        var L = Gl(sunDir);
        var up = MathF.Abs(L.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to whole texels in light space so shadows do not shimmer as the camera moves.
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, L, up);
        var cs = Vector3.Transform(Gl(center), rot);
        float texel = d / _shadowSize;
        cs.X = MathF.Round(cs.X / texel) * texel; cs.Y = MathF.Round(cs.Y / texel) * texel;
        Matrix4x4.Invert(rot, out var rotInv);
        var cg = Vector3.Transform(cs, rotInv);
        var lightView = Matrix4x4.CreateLookAt(cg - L * 250f, cg, up);
        var lightProj = Ortho(-d * 0.5f, d * 0.5f, -d * 0.5f, d * 0.5f, ShadowNear, ShadowNear + ShadowDepthRange);

        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(RColor.White);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.SetShaderValue(_flat, _uFlatColor, new Vector4(1, 1, 1, 1), ShaderUniformDataType.Vec4);
        float half = d * 0.5f;
        foreach (var it in _casters)
        {
            // Only what stands over the mapped square can throw a shadow into it.
            var lc = Vector3.Transform(Gl(it.Center), lightView);
            if (MathF.Abs(lc.X) > half + it.Radius || MathF.Abs(lc.Y) > half + it.Radius) continue;
            // A closed shape's faces turned from the sun lie behind its lit ones: only two-sided looks need them.
            if (it.R.Material.DoubleSided) { Rlgl.DisableBackfaceCulling(); DrawGeometry(it, _flatMat); Rlgl.EnableBackfaceCulling(); }
            else DrawGeometry(it, _flatMat);
        }
        Raylib.EndTextureMode();
        return lightView * lightProj;
    }

    private void GlowPass(Matrix4x4 view, Matrix4x4 proj, int width, int height, float intensity)
    {
        int gw = Math.Max(1, width / 4), gh = Math.Max(1, height / 4);
        if (_glowA.Id == 0 || _glowA.Texture.Width != gw || _glowA.Texture.Height != gh)
        {
            if (_glowA.Id != 0) { Raylib.UnloadRenderTexture(_glowA); Raylib.UnloadRenderTexture(_glowB); }
            _glowA = Raylib.LoadRenderTexture(gw, gh);
            _glowB = Raylib.LoadRenderTexture(gw, gh);
            Raylib.SetTextureFilter(_glowA.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_glowB.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_glowA.Texture, Raylib_cs.TextureWrap.Clamp);
            Raylib.SetTextureWrap(_glowB.Texture, Raylib_cs.TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_glowA);
        Raylib.ClearBackground(RColor.Black);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // What stands in front of a glowing object hides its glow.
        Raylib.SetShaderValue(_flat, _uFlatColor, new Vector4(0, 0, 0, 1), ShaderUniformDataType.Vec4);
        var rects = _glowItems.Select(g => ScreenRect(g, view, proj)).ToList();
        float farthest = _glowItems.Max(g => g.Dist + g.Radius);
        foreach (var it in _opaque)
        {
            if (it.R.SceneObject.Layer == Layers.Glow || it.Dist - it.Radius > farthest) continue;
            var r = ScreenRect(it, view, proj);
            if (rects.Any(g => r.X < g.Z && r.Z > g.X && r.Y < g.W && r.W > g.Y)) DrawGeometry(it, _flatMat);
        }
        SetVec3(_lit, _uFogParams, new Vector3(0, 1, 0));
        foreach (var it in _glowItems) DrawItem(it, 1f, default, unlit: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();

        // One horizontal and one vertical pass with taps spread over the reach of two.
        Blur(_glowA, _glowB, new Vector2(1.45f / gw, 0));
        Blur(_glowB, _glowA, new Vector2(0, 1.45f / gh));
        BindMainTarget();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(_glow);
        Raylib.SetShaderValue(_glow, _uGlowIntensity, intensity, ShaderUniformDataType.Float);
        // Only the part of the screen around the glowing objects (plus the blur's reach) needs the sum.
        float x0 = 1, y0 = 1, x1 = -1, y1 = -1;
        foreach (var r in rects) { x0 = MathF.Min(x0, r.X); y0 = MathF.Min(y0, r.Y); x1 = MathF.Max(x1, r.Z); y1 = MathF.Max(y1, r.W); }
        float u0 = Math.Clamp((x0 + 1) * 0.5f - 0.08f, 0, 1), u1 = Math.Clamp((x1 + 1) * 0.5f + 0.08f, 0, 1);
        float v0 = Math.Clamp((y0 + 1) * 0.5f - 0.08f, 0, 1), v1 = Math.Clamp((y1 + 1) * 0.5f + 0.08f, 0, 1);
        if (u1 > u0 && v1 > v0)
        {
            // Render textures keep their bottom row first (normalised y runs up); a negative height flips them upright.
            var src = new Rectangle(u0 * gw, v0 * gh, (u1 - u0) * gw, -(v1 - v0) * gh);
            var dst = new Rectangle(u0 * width, (1 - v1) * height, (u1 - u0) * width, (v1 - v0) * height);
            Raylib.DrawTexturePro(_glowA.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        }
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    private void DrawSky(Matrix4x4 view, Matrix4x4 proj, int width, int height, Vec3 sunDir, EColor sunCol)
    {
        Matrix4x4.Invert(view * proj, out var inv);
        Raylib.SetShaderValueMatrix(_sky, _uSkyInv, Matrix4x4.Transpose(inv));
        SetVec3(_sky, _uSkyTop, ToV3(_settings.SkyTop));
        SetVec3(_sky, _uSkyHorizon, ToV3(_settings.SkyHorizon));
        SetVec3(_sky, _uSkyGround, ToV3(_settings.AmbientGround * 1.2f));
        SetVec3(_sky, _uSkySun, Gl(sunDir));
        SetVec3(_sky, _uSkySunColor, ToV3(sunCol));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 1); Rlgl.Vertex3f(1, -1, 1); Rlgl.Vertex3f(1, 1, 1); Rlgl.Vertex3f(-1, 1, 1);
        Rlgl.End();
        Raylib.EndShaderMode(); // flushes the quad
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>The normalised-device rectangle (min x, min y, max x, max y) an item's bounding sphere covers.</summary>
    private static Vector4 ScreenRect(in Item it, Matrix4x4 view, Matrix4x4 proj)
    {
        var v = Vector3.Transform(Gl(it.Center), view);
        float depth = -v.Z;
        if (depth - it.Radius < 0.05f) return new Vector4(-1, -1, 1, 1); // around or behind the eye: everywhere
        float sx = proj.M11 / depth, sy = proj.M22 / depth;
        float cx = v.X * sx, cy = v.Y * sy;
        float rx = it.Radius * sx * 1.2f, ry = it.Radius * sy * 1.2f;
        return new Vector4(cx - rx, cy - ry, cx + rx, cy + ry);
    }

    private void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 dir)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _uBlurDir, dir, ShaderUniformDataType.Vec2);
        Raylib.DrawTextureRec(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), Vector2.Zero, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    // --- drawing one object --------------------------------------------------------------------------

    private void DrawItem(in Item it, float alpha, Vector4 highlight, bool unlit = false)
    {
        var m = it.R.Material;
        var tex = _cache.Get(m.Texture);
        _litMat.Maps[0].Texture = tex;
        _litMat.Maps[0].Color = ToR(m.Color);
        Raylib.SetShaderValue(_lit, _uEmission, ToV3(m.Emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _uUv, new Vector4(m.Tiling.X, m.Tiling.Y, m.Offset.X, m.Offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _uHighlight, highlight, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _uFlags, new Vector4(m.Unlit || unlit ? 1 : 0, it.R.ReceiveShadows ? 1 : 0, m.DoubleSided ? 1 : 0, alpha), ShaderUniformDataType.Vec4);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        DrawGeometry(it, _litMat);
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawGeometry(in Item it, RMaterial mat)
    {
        GpuCache.GpuMesh g = it.Skinned ? _cache.GetDynamic(it.R, it.Mesh, it.SkinPos!, it.SkinNrm!) : _cache.Get(it.Mesh);
        var model = it.Model * Flip;
        // Mirrored objects turn their triangles' winding around once more.
        Rlgl.SetCullFace(it.Model.GetDeterminant() < 0 ? 1 : 0);
        var rlModel = Matrix4x4.Transpose(model);
        foreach (var part in g.Parts) { Raylib.DrawMesh(part, mat, rlModel); DrawCalls++; }
        Rlgl.SetCullFace(1);
    }

    // --- particles, lines, labels --------------------------------------------------------------------

    private void DrawParticles(ECamera cam)
    {
        if (_particles.Count == 0) return;
        var right = cam.Transform.Right; var up = cam.Transform.Up;
        Rlgl.DisableBackfaceCulling();
        foreach (var pe in _particles)
        {
            Raylib.BeginBlendMode(pe.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var p in pe.Particles)
            {
                var (c, size) = pe.Look(p);
                Rlgl.CheckRenderBatchLimit(4);
                var col = ToR(c);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                var r = right * size; var u = up * size;
                Quad(p.Position - r - u, p.Position + r - u, p.Position + r + u, p.Position - r + u, new Rectangle(0, 0, 1, 1));
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawLines(ECamera cam)
    {
        if (_lines.Count == 0) return;
        var camPos = cam.Transform.Position;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_cache.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var lr in _lines)
        {
            var pts = lr.WorldPositions();
            int n = pts.Length, segs = lr.Loop ? n : n - 1;
            for (int i = 0; i < segs; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % n];
                float ta = segs > 0 ? i / (float)segs : 0f, tb = segs > 0 ? (i + 1) / (float)segs : 1f;
                var dir = b - a;
                var side = Vec3.Cross(dir, camPos - (a + b) * 0.5f).Normalized;
                var sa = side * (Mathx.Lerp(lr.StartWidth, lr.EndWidth, ta) * 0.5f);
                var sb = side * (Mathx.Lerp(lr.StartWidth, lr.EndWidth, tb) * 0.5f);
                var ca = ToR(EColor.Lerp(lr.StartColor, lr.EndColor, ta)); var cb = ToR(EColor.Lerp(lr.StartColor, lr.EndColor, tb));
                Rlgl.CheckRenderBatchLimit(4);
                V(a - sa, ca, 0, 0); V(b - sb, cb, 1, 0); V(b + sb, cb, 1, 1); V(a + sa, ca, 0, 1);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawLabels(ECamera cam, int screenHeight)
    {
        if (_labels.Count == 0) return;
        var ct = cam.Transform;
        float tan = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f);
        Rlgl.DisableBackfaceCulling();
        foreach (var l in _labels)
        {
            var pos = l.Transform.Position;
            float depth = Vec3.Dot(pos - ct.Position, ct.Forward);
            if (depth <= cam.NearClip) continue;
            var scale = l.Transform.LossyScale;
            float s = l.Size * MathF.Abs(scale.Y);
            float px = s * screenHeight / (2f * tan * depth);
            if (px < 2f) continue;
            var (atlas, quads, width, boxes) = _font.Layout(l.Text, Math.Clamp(px, 12f, 144f));
            if (atlas.Id == 0 && boxes.Count == 0) continue;
            Vec3 right, up;
            if (l.FaceCamera) { right = ct.Right; up = ct.Up; }
            else { right = l.Transform.Right; up = l.Transform.Up; }
            if (scale.X < 0 && !l.FaceCamera) right = -right;
            var origin = pos - right * (width * s * 0.5f) + up * (s * 0.5f * 1.1f);
            Rlgl.DrawRenderBatchActive();
            if (l.AlwaysOnTop) Rlgl.DisableDepthTest();
            Rlgl.SetTexture(atlas.Id);
            Rlgl.Begin(DrawMode.Quads);
            float aw = atlas.Width, ah = atlas.Height;
            if (l.OutlineColor.A > 0f)
            {
                var oc = ToR(l.OutlineColor);
                float o = s * 0.045f;
                foreach (var off in new[] { right * o + up * o, right * o - up * o, -right * o + up * o, -right * o - up * o })
                    Glyphs(origin + off, oc);
            }
            Glyphs(origin - ct.Forward * (s * 0.01f), ToR(l.Color));
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (boxes.Count > 0)
            {
                // Characters no font has: a frame of four bars per character, as the interface draws them.
                Rlgl.SetTexture(_cache.White.Id);
                Rlgl.Begin(DrawMode.Quads);
                var bc = ToR(l.Color);
                var bo = origin - ct.Forward * (s * 0.01f);
                float th = GameFont.MissingBox(0f, 0f, 1f).thickness;
                foreach (var f in boxes)
                {
                    Bar(f.X, f.Y, f.Width, th); Bar(f.X, f.Y + f.Height - th, f.Width, th);
                    Bar(f.X, f.Y, th, f.Height); Bar(f.X + f.Width - th, f.Y, th, f.Height);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);

                void Bar(float x, float y, float w, float h)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(bc.R, bc.G, bc.B, bc.A);
                    var p0 = bo + right * (x * s) - up * (y * s);
                    var p1 = p0 + right * (w * s);
                    Quad(p0, p1, p1 - up * (h * s), p0 - up * (h * s), new Rectangle(0, 0, 1, 1), texTopFirst: true);
                }
            }
            Rlgl.DrawRenderBatchActive();
            if (l.AlwaysOnTop) Rlgl.EnableDepthTest();

            void Glyphs(Vec3 o, RColor c)
            {
                foreach (var (src, x, y, w, h) in quads)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    var p0 = o + right * (x * s) - up * (y * s);
                    var p1 = p0 + right * (w * s);
                    var p2 = p1 - up * (h * s);
                    var p3 = p0 - up * (h * s);
                    Quad(p0, p1, p2, p3, new Rectangle(src.X / aw, src.Y / ah, src.Width / aw, src.Height / ah), texTopFirst: true);
                }
            }
        }
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Rectangle uv, bool texTopFirst = false)
    {
        // a and b are the top edge when texTopFirst (labels), the bottom edge otherwise.
        float v0 = texTopFirst ? uv.Y : uv.Y + uv.Height, v1 = texTopFirst ? uv.Y + uv.Height : uv.Y;
        T(a, uv.X, v0); T(b, uv.X + uv.Width, v0); T(c, uv.X + uv.Width, v1); T(d, uv.X, v1);
        static void T(Vec3 p, float u, float v) { Rlgl.TexCoord2f(u, v); var g = Gl(p); Rlgl.Vertex3f(g.X, g.Y, g.Z); }
    }

    private static void V(Vec3 p, RColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        var g = Gl(p);
        Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }

    // --- matrices and helpers ------------------------------------------------------------------------

    private static void Begin3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private static void End3D() => Raylib.EndMode3D();

    /// <summary>An OpenGL perspective projection (row vectors, clip z in −1..1).</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    private static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    private static Vector3 ToV3(EColor c) => new(c.R, c.G, c.B);
    public static RColor ToR(EColor c) { var (r, g, b, a) = c.ToBytes(); return new RColor(r, g, b, a); }

    public void Dispose()
    {
        _cache.Dispose();
        Raylib.UnloadShader(_lit); Raylib.UnloadShader(_flat); Raylib.UnloadShader(_sky); Raylib.UnloadShader(_blur); Raylib.UnloadShader(_glow);
        if (_glowA.Id != 0) { Raylib.UnloadRenderTexture(_glowA); Raylib.UnloadRenderTexture(_glowB); }
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_shadowDepth);
        Raylib.UnloadTexture(_dot);
    }
}
