/*
 * Exposes the camera controller through two editor interfaces.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

public sealed partial class CameraController : IEditorCamera, IParkEditCamera
{
    /// <summary>
    /// Looks up this object's own Camera while mainCam is null.
    /// </summary>
    public Camera? EditorCamera => mainCam ?? GetComponent<Camera>();
}
