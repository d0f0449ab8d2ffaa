using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>Turns its object by one degree about the vertical axis every frame.</summary>
public sealed class EntryPoint : Behaviour
{
    protected override void Update() => Transform.Rotate(Vec3.Up, 1f, Space.World);
}

/// <summary>
/// Quits the app when the Escape key (the phone's back key) goes down; an open policy page under the same object
/// closes first.
/// </summary>
public sealed class QuitOnEscapeOrBack : Behaviour
{
    protected override void Update()
    {
        if (!ControlBindings.Of(World).Down(ControlAction.Back)) return;
        foreach (var page in SceneObject.GetComponentsInChildren<UIPolicyPage>())
            if (page.IsOpen) { page.Close(); return; }
        GameSeams.Of(World).AppQuit.Quit();
    }
}
