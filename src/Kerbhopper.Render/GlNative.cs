using System.Runtime.InteropServices;

namespace Kerbhopper.Render;

/// <summary>
/// The one OpenGL call raylib does not expose that the renderer wants: texture parameters for hardware
/// depth comparison (filtered shadow lookups). Absent on an unusual system, the renderer falls back to
/// comparing in the shader.
/// </summary>
internal static class GlNative
{
    private delegate void TexParameteri(int target, int pname, int param);
    // The function of the process's OpenGL library, looked up once: a fact of the machine, not of a world.
    private static TexParameteri? s_texParameteri;
    private static bool s_tried;

    public const int Texture2D = 0x0DE1, TextureCompareMode = 0x884C, CompareRefToTexture = 0x884E, TextureCompareFunc = 0x884D,
        LessOrEqual = 0x0203, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;

    public static bool Available
    {
        get
        {
            if (!s_tried)
            {
                s_tried = true;
                foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                {
                    if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var fn))
                    {
                        s_texParameteri = Marshal.GetDelegateForFunctionPointer<TexParameteri>(fn);
                        break;
                    }
                }
            }
            return s_texParameteri != null;
        }
    }

    /// <summary>Sets a parameter of the texture bound to the active unit's 2D target.</summary>
    public static void SetTexParameter(int pname, int value) => s_texParameteri?.Invoke(Texture2D, pname, value);
}
