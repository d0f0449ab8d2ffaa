namespace Kerbhopper.Game;

/// <summary>The camera framings of the skater edit screen's categories.</summary>
public interface IWearCamera
{
    void SetWearHeads();
    void SetWearTops();
    void SetWearPants();
    /// <summary>The deck framing, also used for the shoes.</summary>
    void SetWearDecks();
}

/// <summary>The park camera as the skater edit screen frames the skater's parts.</summary>
public sealed class WearCameraAdapter : IWearCamera
{
    public readonly CameraController Cam;
    public WearCameraAdapter(CameraController cam) { Cam = cam; }
    public void SetWearHeads() => Cam.SetWearHeads();
    public void SetWearTops() => Cam.SetWearTops();
    public void SetWearPants() => Cam.SetWearPants();
    public void SetWearDecks() => Cam.SetWearDecks();
}

/// <summary>
/// Takes the pictures the back end keeps: the face of the player's skater once the camera is at the face
/// framing (when the player leaves the skater edit screen with a changed face), and the park thumbnail on
/// release.
/// </summary>
public interface IPictureTaker
{
    void TakeFace();
    void TakePark();
    /// <summary>Takes the park thumbnail as for a release, but hands its JPEG bytes back (null when no picture came) instead of uploading it.</summary>
    void TakeParkPicture(Action<byte[]?> done) => done(null);
}
