namespace Kerbhopper.Engine;

/// <summary>
/// Draws a camera's view of a world (any world, not only the one on screen) into an image of its own: the
/// pictures of models the game shows on its screens. The window's renderer serves it (<see cref="ScreenCapture.Pictures"/>);
/// a world without a window has none, so nothing that needs one is made there.
/// </summary>
public interface IPictureRenderer
{
    /// <summary>RGBA, 4 bytes a pixel, rows from the top; where nothing is drawn the camera's clear colour, alpha included.</summary>
    byte[] RenderToImage(World world, Camera camera, int width, int height);
}
