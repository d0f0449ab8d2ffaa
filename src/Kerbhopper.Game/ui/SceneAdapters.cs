/*
 * Passes the screens' calls through IScreenCamera and IScreenScene on to the camera controller,
 * the park editor and the driver, keeping no state beyond those references. Camera calls need a
 * controller, while scene calls that go to a null driver or editor do nothing.
 */
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>The park camera as the screens move it.</summary>
public sealed class CameraAdapter : IScreenCamera
{
    public readonly CameraController Cam;

    public CameraAdapter(CameraController cam) { Cam = cam; }

    public void ToSkate() => Cam.SetSkatePosition();
    public void ToMenu() => Cam.SetMenuPosition();
    public void ToTrickList() => Cam.SetTabTrickPosition();
    public void ToGacha() => Cam.SetGachaPosition();
    public void ToParkList() => Cam.SetTabParkPosition();
    public void ToFaceCapture(int personType) => Cam.SetCaptureFacePosition(personType);
    public bool IsGacha => Cam.mode == SkaterCameraMode.GACHA;
    public bool IsDesign => Cam.mode == SkaterCameraMode.DESIGN;
    public float OnGachaEnterSec => Cam.OnGachaEnterSec;
}

/// <summary>The park scene's driver and editor as the screens change the park and its bots.</summary>
public sealed class SceneAdapter : IScreenScene
{
    public readonly ProgressManager? Driver;
    public readonly ParkEditor? Park;

    public SceneAdapter(ProgressManager? driver, ParkEditor? park) { Driver = driver; Park = park; }

    /// <summary>
    /// Without an editor the caller gets a new empty list, never null, so it can loop over the
    /// result unchecked.
    /// </summary>
    public List<Vec3> GetAllWarps() => Park?.GetAllWarps() ?? new List<Vec3>();
    public void ChangePark() => Park?.ChangePark();
    public void HidePark() => Park?.HidePark();
    public void AppearPark() => Park?.AppearPark();
    public void PutBot(int count) => Driver?.PutBot(count);

    public void PauseBots(bool pause)
    {
        // The cast gives both operands of ?? a common type; the driver's world comes first, then
        // the editor's, then World.Require().
        var world = (Driver as Component ?? Park)?.World ?? World.Require();
        foreach (var s in DB.Of(world).Skaters)
        {
            // Passes over null entries, skaters not marked as AI, and AI skaters without a
            // SkaterAI component.
            if (s == null || !s.IsAi || s.SceneObject.GetComponent<SkaterAI>() is not { } ai) continue;
            if (pause) ai.ToPause(true);
            else ai.EndPause();
        }
    }

    public void LoadScene(string name) => SceneManager.LoadScene(name);
    public void StartPractice(int bots) => Driver?.StartPractice(bots);
}
