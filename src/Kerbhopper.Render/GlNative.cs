using System.Runtime.InteropServices;

namespace Kerbhopper.Render;

/// <summary>
/// The few OpenGL calls raylib does not expose that the renderer wants: texture parameters for hardware depth
/// comparison (filtered shadow lookups), copying a rectangle of depth between framebuffers, and waiting for the
/// GPU (for timing passes). Absent on an unusual system, the renderer falls back to comparing in the shader and
/// to drawing what it would have copied.
/// </summary>
internal static class GlNative
{
    private delegate void TexParameteri(int target, int pname, int param);
    private delegate void FinishFn();
    private delegate void BlitFn(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);
    private delegate IntPtr GetProcFn(string name);
    // The functions of the process's OpenGL library, looked up once: a fact of the machine, not of a world.
    private static TexParameteri? s_texParameteri;
    private static FinishFn? s_finish;
    private static BlitFn? s_blit;
    private static bool s_tried;

    public const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D,
        LessOrEqual = 0x0203, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    public static bool Available
    {
        get
        {
            if (!s_tried)
            {
                s_tried = true;
                foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                {
                    if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glTexParameteri", out var fn)) continue;
                    s_texParameteri = Marshal.GetDelegateForFunctionPointer<TexParameteri>(fn);
                    if (NativeLibrary.TryGetExport(lib, "glFinish", out var finish)) s_finish = Marshal.GetDelegateForFunctionPointer<FinishFn>(finish);
                    s_blit = Lookup<BlitFn>(lib, "glBlitFramebuffer");
                    break;
                }
            }
            return s_texParameteri != null;
        }
    }

    /// <summary>A function of a later OpenGL version: through the context's lookup where there is one, else the library's export.</summary>
    private static T? Lookup<T>(IntPtr lib, string name) where T : Delegate
    {
        IntPtr fn = IntPtr.Zero;
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var getProc))
            fn = Marshal.GetDelegateForFunctionPointer<GetProcFn>(getProc)(name);
        if (fn == IntPtr.Zero) NativeLibrary.TryGetExport(lib, name, out fn);
        return fn == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<T>(fn);
    }

    /// <summary>Waits until every queued drawing command has been carried out (for timing each pass on its own).</summary>
    public static void Finish() { if (Available) s_finish?.Invoke(); }

    public static bool CanBlit => Available && s_blit != null;

    /// <summary>Copies a rectangle (corners x0, y0 to x1, y1) of the read framebuffer's depth to the same place in the draw framebuffer.</summary>
    public static void BlitDepth(int x0, int y0, int x1, int y1) => s_blit?.Invoke(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit, Nearest);

    /// <summary>Sets a parameter of the texture bound to the active unit's 2D target.</summary>
    public static void SetTexParameter(int pname, int value) => s_texParameteri?.Invoke(Texture2D, pname, value);
}
