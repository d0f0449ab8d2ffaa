using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;
using St = Kerbhopper.Game.SkaterState.State;

namespace Kerbhopper.Game;

public sealed partial class CameraController
{
    private static float Fold180(float a) => Skater.Fold180(a);

    // ------------------------------------------------------------------------------------------------
    // Skating, menus and the wear framings

    /// <summary>Back to the chase camera (glow on).</summary>
    public void SetSkatePosition()
    {
        if (mode == SkaterCameraMode.SKATE) return;
        if (mainCam != null) mainCam.Glow = true;
        mode = SkaterCameraMode.SKATE;
    }

    /// <summary>The main menu framing: beside the menu locator, with its rotation; remembers the locator and the skater's yaw.</summary>
    public void SetMenuPosition()
    {
        mode = SkaterCameraMode.TABTOP;
        if (menuLocator != null)
        {
            posMenuLocator = menuLocator.Position;
            posMenuLocatorRight = menuLocator.Right;
            posMenuLocatorUp = menuLocator.Up;
            posMenuLocatorForward = menuLocator.Forward;
            camTra.SetPositionAndRotation(posMenuLocator + posMenuLocatorRight * 0.4f, menuLocator.Rotation);
        }
        if (skater != null)
        {
            defRotSkaterY = skater.Transform.EulerAngles.Y;
            curRotSkaterY = defRotSkaterY;
        }
        SetSlider(false);
    }

    /// <summary>The trick list framing: above and behind the menu locator, looking at the skater, pitched 9°, 2 to the right.</summary>
    public void SetTabTrickPosition()
    {
        mode = SkaterCameraMode.TABTRICK;
        if (menuLocator == null || skater == null) return;
        camTra.Position = menuLocator.Position + menuLocator.Up * 0.5f - menuLocator.Forward * 1.4f;
        camTra.LookAt(skater.Transform.Position);
        var e = camTra.EulerAngles;
        camTra.EulerAngles = new Vec3(9f, e.Y, e.Z);
        camTra.Position += camTra.Right * 2f;
        curRotSkaterY = skater.Transform.EulerAngles.Y;
    }

    /// <summary>The park list framing: right of the menu locator, pitched −30°.</summary>
    public void SetTabParkPosition()
    {
        mode = SkaterCameraMode.TABPARK;
        if (menuLocator == null) return;
        camTra.Position = menuLocator.Position + menuLocator.Right * 1.58f + menuLocator.Up * 0.5f - menuLocator.Forward * 1.4f;
        var e = camTra.EulerAngles;
        camTra.EulerAngles = new Vec3(-30f, e.Y, e.Z);
    }

    private void WearFraming(float r, float u, float f) =>
        camTra.Position = posMenuLocator + posMenuLocatorRight * r + posMenuLocatorUp * u + posMenuLocatorForward * f;

    public void SetWearHeads() => WearFraming(0.3f, 0.6f, 1.1f);
    public void SetWearTops() => WearFraming(0.45f, 0.2f, 0.8f);
    // The pants view sits a little higher than a close-up of the legs would: the skater's head
    // stays below the header of the screen, with the deck still in view.
    public void SetWearPants() => WearFraming(0.45f, -0.13f, 0.8f);
    /// <summary>
    /// Decks and shoes: low beside the board on the skater's toe side and a little toward its nose, looking down at
    /// it, so the whole board and the feet on it are seen (from the menu's place the body hides them).
    /// </summary>
    public void SetWearDecks()
    {
        if (skater == null) { WearFraming(0.1f, -0.4f, 0.8f); return; }
        var c = Tuning;
        var st = skater.Transform;
        var board = st.Position + Vec3.Up * 0.1f;
        var side = Quat.AngleAxis(-c.DeckViewTurn, Vec3.Up) * new Vec3(st.Right.X, 0f, st.Right.Z).Normalized;
        camTra.Position = board + side * c.DeckViewDistance + Vec3.Up * c.DeckViewHeight;
        camTra.LookAt(board);
        camTra.LookAt(board + camTra.Right * c.DeckViewAside);
    }

    /// <summary>The face picture framing by the skater's person type; the pitch becomes 0.</summary>
    public void SetCaptureFacePosition(int person)
    {
        if (skater != null)
        {
            var se = skater.Transform.EulerAngles;
            skater.Transform.EulerAngles = new Vec3(se.X, defRotSkaterY, se.Z);
        }
        var m = posMenuLocator;
        switch (person)
        {
            case 1: camTra.Position = m + Vec3.Up * 0.3f - posMenuLocatorRight * 0.06f; break;
            case 2: camTra.Position = m - camTra.Forward - posMenuLocatorRight * 0.08f; break;
            case 4: camTra.Position = m - camTra.Forward * 1.2f + Vec3.Up * 0.5f; break;
            case 0 or 3: camTra.Position = m + Vec3.Up * 0.37f - posMenuLocatorRight * 0.05f; break;
        }
        var e = camTra.EulerAngles;
        camTra.EulerAngles = new Vec3(0f, e.Y, e.Z);
    }

    // ------------------------------------------------------------------------------------------------
    // The draw shot

    public const float GachaEnterSeconds = 3f;

    public void SetGachaPosition()
    {
        mode = SkaterCameraMode.GACHA;
        OnGachaEnterSec = GachaEnterSeconds;
        if (gachaLocator != null && locator != null) gachaLocator.SetPositionAndRotation(locator.Position, locator.Rotation);
    }

    private void GachaStep(float dt)
    {
        var sk = skater!;
        var st = sk.Transform;
        if (gachaLocator == null || gachaNLocator == null) return;
        if (OnGachaEnterSec > 0f)
        {
            OnGachaEnterSec -= dt;
            if (sk.State != St.PUSH) sk.skst?.ToState(St.PUSH);
            axisOnGacha = st.Forward * 0.1f + st.Up * 0.9f;
            gachaLocator.RotateAround(st.Position, axisOnGacha, -Tuning.DrawCircleSpeed * dt);
            var lp = gachaLocator.LocalPosition;
            gachaNLocator.LocalPosition = new Vec3(lp.X, lp.Y, -lp.Z);
            camTra.Position = gachaLocator.Position;
            camTra.LookAt(st.Position + Vec3.Up + st.Right);
            return;
        }
        bool mirrored = st.LocalScale.X == -1f;
        var g = mirrored ? gachaNLocator.Position : gachaLocator.Position;
        camTra.Position = new Vec3(g.X, camTra.Position.Y, g.Z);
        camTra.LookAt(st.Position + Vec3.Up + (mirrored ? -st.Right : st.Right));
    }

    // ------------------------------------------------------------------------------------------------
    // Design mode

    public const float DesignSliderV = 0.6f;

    /// <summary>Park editing: high above the menu locator, looking at the origin from <paramref name="halfExtent"/> + 50.</summary>
    public void SetDesignPosition(float halfExtent)
    {
        if (mode == SkaterCameraMode.DESIGN) return;
        mode = SkaterCameraMode.DESIGN;
        var m = menuLocator != null ? menuLocator.Position : posMenuLocator;
        camTra.Position = new Vec3(m.X, Tuning.DesignStartHeight, m.Z);
        SetSlider(true);
        camTra.LookAt(Vec3.Zero);
        var dir = camTra.Position.Normalized;
        if (dir == Vec3.Zero) dir = -camTra.Forward;
        camTra.Position = dir * (halfExtent + Tuning.DesignMargin);
        sliderH?.SetValueWithoutNotify(Fold180(camTra.EulerAngles.Y) / 180f);
        if (sliderV != null) sliderV.SetValueWithoutNotify(DesignSliderV);
        SliderVChanged(DesignSliderV);
        if (mainCam != null) mainCam.Glow = false;
        Resize(GetCamDist());
    }

    public void SetSlider(bool on)
    {
        sliderH?.SceneObject.SetActive(on);
        sliderV?.SceneObject.SetActive(on);
    }

    private void Resize(float distance) => HandlesResized?.Invoke(distance);

    private Vec3 Pivot() =>
        parkEditor?.SelectTransform is { } sel && !sel.IsDestroyed ? sel.Transform.Position : GetFrontPosition(false);

    /// <summary>Horizontal slider: the yaw becomes value × 180, turning about the vertical through the pivot.</summary>
    public void SliderHChanged(float s)
    {
        if (mode != SkaterCameraMode.DESIGN) return;
        camTra.RotateAround(Pivot(), Vec3.Up, s * 180f - Fold180(camTra.EulerAngles.Y));
    }

    /// <summary>Vertical slider: the pitch becomes value × 90, turning about the camera's right through the pivot.</summary>
    public void SliderVChanged(float s)
    {
        if (mode != SkaterCameraMode.DESIGN) return;
        camTra.RotateAround(Pivot(), camTra.Right, s * 90f - Fold180(camTra.EulerAngles.X));
    }

    /// <summary>Starts a pan: remembers the camera and the pointer.</summary>
    public void SetCameraDrag()
    {
        defPosCamera = camTra.Position;
        var p = ScreenPos(Input.MainPointer.Position);
        defPosMouse = new Vec3(p.X, p.Y, 0f);
    }

    /// <summary>One pan step, following the pointer; blocked for a few frames after a pinch.</summary>
    public void DragCameraUpdate()
    {
        if (bufPinch > 0) return;
        disCamFront = Vec3.Distance(camTra.Position, GetFrontPosition(false));
        var p = ScreenPos(Input.MainPointer.Position);
        var now = new Vec3(p.X, p.Y, 0f);
        float perPixel = disCamFront / Math.Max(1, Input.ScreenHeight);
        camDragX = (defPosMouse.X - now.X) * perPixel;
        camDragZ = (defPosMouse.Y - now.Y) * perPixel;
        camTra.Position += camTra.Right * camDragX + camTra.Up * camDragZ;
        defPosMouse = now;
        camTra.Position = ClampPan(camTra.Position);
    }

    public static Vec3 ClampPan(Vec3 p) => new(
        Mathx.Clamp(p.X, -PanLimitXZ, PanLimitXZ), Mathx.Clamp(p.Y, 0f, PanMaxY), Mathx.Clamp(p.Z, -PanLimitXZ, PanLimitXZ));

    /// <summary>Ends a pan: how far the camera moved (0 when no pan was started).</summary>
    public float EndCameraDrag()
    {
        if (defPosCamera == Vec3.Zero) return 0f;
        float moved = Vec3.Distance(camTra.Position, defPosCamera);
        defPosCamera = Vec3.Zero;
        Resize(disCamFront);
        return moved;
    }

    private void DesignFrame()
    {
        if (bufPinch > 0) bufPinch--;
        PinchTouches();
        if (Input.Wheel != 0f && !UIInput.IsPointerOverUI(World, Input.MainPointer.Position)) ZoomBy(Input.Wheel);
        // the zoom controls turn the view as the wheel does, a notch every tenth of a second while held
        var controls = ControlBindings.Of(World);
        float held = controls.Amount(ControlAction.EditZoomIn) - controls.Amount(ControlAction.EditZoomOut);
        if (held != 0f && !UIInput.IsTyping(World)) ZoomBy(held * 10f * Clock.UnscaledDeltaTime);
        if (flgAutoZoom) AutoZoomStep();
    }

    /// <summary>Zooms the design view by wheel notches (positive toward the park), as a pinch from where the camera is.</summary>
    public void ZoomBy(float notches)
    {
        posCamPinchStart = camTra.Position;
        Pinch(notches * WheelPinchPixels);
    }

    private void PinchTouches()
    {
        // the first two pointers on the screen, found without a list: this runs every design frame
        var pointers = Input.Pointers;
        int touches = 0;
        Vec2 a = default, b = default;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (!(pointers[i].Held || pointers[i].Down)) continue;
            if (touches == 0) a = pointers[i].Position;
            else if (touches == 1) b = pointers[i].Position;
            touches++;
        }
        if (touches < 2)
        {
            _pinchTouches = touches;
            return;
        }
        if (_pinchTouches < 2)
        {
            _pinchTouches = touches;
            disPinchStart = Vec2.Distance(a, b);
            posCamPinchStart = camTra.Position;
            _pinchA = a; _pinchB = b;
            return;
        }
        if (a == _pinchA && b == _pinchB) return;
        _pinchA = a; _pinchB = b;
        Pinch(Vec2.Distance(a, b) - disPinchStart);
    }

    /// <summary>A pinch of <paramref name="pixels"/> (spreading positive): zoom in while farther than 4, out while closer than 300.</summary>
    public void Pinch(float pixels)
    {
        var c = Tuning;
        bufPinch = c.PanPauseAfterPinch;
        float p = pixels / ScreenRatioDrag;
        float d = Vec3.Distance(camTra.Position, GetFrontPosition(false));
        if ((p < 0f && d < c.ZoomFarthest) || (p > 0f && d > c.ZoomNearest))
        {
            disCamFront = d;
            camTra.Position = posCamPinchStart + camTra.Forward * (p / c.ZoomPixelDivisor) * (disCamFront / c.ZoomDistanceDivisor);
            Resize(disCamFront);
        }
    }

    /// <summary>Zooms to within 20 of <paramref name="d"/> when the front is farther off than that.</summary>
    public void SetAutoZoom(float d)
    {
        float x = Vec3.Distance(camTra.Position, GetFrontPosition(false)), band = Tuning.AutoZoomBand;
        if (x > d + band) disAutoZoom = d + band;
        else if (x < d - band) disAutoZoom = d - band;
        else return;
        flgAutoZoom = true;
    }

    private void AutoZoomStep()
    {
        disCamFront = Vec3.Distance(camTra.Position, GetFrontPosition(false));
        // Checked before the move, so that the zoom always ends inside the band and never steps out of it.
        if (MathF.Abs(disCamFront - disAutoZoom) <= Tuning.AutoZoomStop) flgAutoZoom = false;
        else if (disCamFront > disAutoZoom) camTra.Position += camTra.Forward * Tuning.AutoZoomStep;
        else camTra.Position -= camTra.Forward * Tuning.AutoZoomStep;
        Resize(disCamFront);
    }

    /// <summary>Before a jib is placed: a camera lower than 3 rises to 3, a pitch below 30° becomes 30°.</summary>
    public void PreparePosAddJib()
    {
        var p = camTra.Position;
        float low = Tuning.PlaceMinHeight, pitch = Tuning.PlaceMinPitch;
        if (p.Y < low) camTra.Position = new Vec3(p.X, low, p.Z);
        var e = camTra.EulerAngles;
        if (e.X < pitch) camTra.EulerAngles = new Vec3(pitch, e.Y, e.Z);
    }
}
