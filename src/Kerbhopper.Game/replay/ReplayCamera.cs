using Kerbhopper.Engine;
using Kerbhopper.Engine.UI;

namespace Kerbhopper.Game;

/// <summary>
/// The replay scene's camera: the chase camera behind a skater (turning with the skater's line, lifting as it
/// flies), or the free camera (drag to look, WASD to move, Q / E down and up, the wheel to move along the view).
/// Both move on the frame's real time, so a paused replay can still be looked around.
/// </summary>
public sealed class ReplayCamera : Behaviour
{
    public enum Mode { Chase, Free }

    /// <summary>How far behind and how high the chase camera rides, metres; the point it looks at, above the feet.</summary>
    public const float ChaseDistance = 4.2f, ChaseHeight = 1.7f, LookHeight = 0.9f;
    /// <summary>How quickly the chase camera follows (per second), and the free camera's speeds.</summary>
    public const float Follow = 6f, FreeSpeed = 12f, FreeFastSpeed = 36f, LookPerPixel = 0.2f;

    public Mode mode = Mode.Chase;
    public Transform? target;

    private Vec3 _lastTarget;
    private float _heading;
    private bool _snap = true;
    private float _yaw, _pitch;
    private Vec2? _dragFrom;

    /// <summary>Follows a skater, jumping straight behind it.</summary>
    public void Chase(Transform? t)
    {
        target = t;
        mode = Mode.Chase;
        Snap();
    }

    /// <summary>The next frame places the chase camera at once (after a jump on the timeline).</summary>
    public void Snap() => _snap = true;

    /// <summary>The free camera, from where the camera is now.</summary>
    public void Free()
    {
        mode = Mode.Free;
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    public void Toggle()
    {
        if (mode == Mode.Chase) Free();
        else Chase(target);
    }

    protected override void LateUpdate()
    {
        float dt = MathF.Min(Clock.UnscaledDeltaTime, 0.1f);
        if (mode == Mode.Free) FreeStep(dt);
        else ChaseStep(dt);
    }

    private void ChaseStep(float dt)
    {
        if (target == null || target.IsDestroyed) return;
        var p = target.Position;
        var move = p - _lastTarget;
        move.Y = 0f;
        // the heading follows the line the skater rides while it moves, and the way it faces when it stands
        float want = move.Magnitude > 0.01f ? MathF.Atan2(move.X, move.Z) * Mathx.Rad2Deg
            : MathF.Atan2(target.Forward.X, target.Forward.Z) * Mathx.Rad2Deg;
        _lastTarget = p;
        float k = _snap ? 1f : 1f - MathF.Exp(-Follow * dt);
        _heading = _snap ? want : _heading + Skater.Fold180(want - _heading) * k;
        var back = Quat.Euler(0f, _heading, 0f) * Vec3.Forward;
        var look = p + Vec3.Up * LookHeight;
        var goal = p - back * ChaseDistance + Vec3.Up * ChaseHeight;
        Transform.Position = _snap ? goal : Vec3.Lerp(Transform.Position, goal, k);
        Transform.LookAt(look);
        _snap = false;
    }

    private void FreeStep(float dt)
    {
        var pointer = Input.MainPointer;
        if (pointer.Held && !UIInput.IsPointerOverUI(World, pointer.Id))
        {
            if (_dragFrom is { } from)
            {
                var d = pointer.Position - from;
                _yaw += d.X * LookPerPixel;
                _pitch = Mathx.Clamp(_pitch + d.Y * LookPerPixel, -85f, 85f);
            }
            _dragFrom = pointer.Position;
        }
        else _dragFrom = null;
        Transform.Rotation = Quat.Euler(_pitch, _yaw, 0f);
        if (UIInput.IsTyping(World)) return;
        float speed = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? FreeFastSpeed : FreeSpeed;
        var v = Vec3.Zero;
        if (Input.GetKey(Key.W)) v += Transform.Forward;
        if (Input.GetKey(Key.S)) v -= Transform.Forward;
        if (Input.GetKey(Key.D)) v += Transform.Right;
        if (Input.GetKey(Key.A)) v -= Transform.Right;
        if (Input.GetKey(Key.E)) v += Vec3.Up;
        if (Input.GetKey(Key.Q)) v -= Vec3.Up;
        var pos = Transform.Position + v * speed * dt + Transform.Forward * Input.Wheel * 2f;
        pos.Y = MathF.Max(0.3f, pos.Y);
        Transform.Position = pos;
    }
}
