using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>What the park layout asks of the camera when it places a jib in design mode.</summary>
public interface IJibPlacementCamera
{
    /// <summary>Remembers the camera position for adding (raises a low or flat camera).</summary>
    void PreparePosAddJib();

    /// <summary>Where the camera looks on the ground; with <paramref name="isNoJib"/> a spot free of jibs.</summary>
    Vec3 GetFrontPosition(bool isNoJib);

    /// <summary>Starts the automatic zoom to a distance.</summary>
    void SetAutoZoom(float distance);
}
