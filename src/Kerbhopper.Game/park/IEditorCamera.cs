using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>What the interactive park editor asks of the camera: pans, its distance and the camera for pointer rays.</summary>
public interface IEditorCamera : IJibPlacementCamera
{
    /// <summary>Starts a camera pan from the current pointer.</summary>
    void SetCameraDrag();

    /// <summary>Pans by the pointer's travel since the last step.</summary>
    void DragCameraUpdate();

    /// <summary>How far the camera travelled since <see cref="SetCameraDrag"/> (0 when no pan was started).</summary>
    float EndCameraDrag();

    /// <summary>Distance from the camera to the point it looks at on the ground.</summary>
    float GetCamDist();

    /// <summary>The camera that pointer rays are cast from.</summary>
    Camera? EditorCamera { get; }

    /// <summary>Raised with the camera distance when handles should be resized (after a pan, pinch or zoom).</summary>
    event Action<float>? HandlesResized;
}

/// <summary>What the park editor tells the edit screen.</summary>
public interface IParkEditScreen
{
    /// <summary>A jib became selected: show the selected-jib buttons.</summary>
    void Select();

    /// <summary>The selection ended: show the no-selection buttons.</summary>
    void SelectEndUI();

    /// <summary>The ground was tapped with nothing selected.</summary>
    void TapGround();

    /// <summary>The thumbnail capture board is open.</summary>
    bool OnCapture();

    /// <summary>Refreshes the add-board tiles of a jib id.</summary>
    void UpdateAddBoardInfo(int id);
}
