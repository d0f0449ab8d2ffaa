/*
 * Collects the keys and events of one animation clip through chained calls. The constructor
 * creates the AnimationClip, and each call writes straight into it and returns the same builder.
 * Times and paths are passed on as given, with no check here.
 */
namespace Kerbhopper.Engine;

/// <summary>
/// Writes clips compactly: <c>new ClipBuilder("Push", 0.8f).Rot("Hips/Leg_R", 0, new(10, 0, 0)).Event(0.4f, "PushKick").Build()</c>.
/// Rotations are Euler angles in degrees (z, then x, then y).
/// </summary>
public sealed class ClipBuilder
{
    private readonly AnimationClip _clip;

    public ClipBuilder(string name, float length, WrapMode wrapMode = WrapMode.Loop)
    {
        _clip = new AnimationClip(name, length, wrapMode);
    }

    /// <summary>
    /// Converts the angles to a quaternion first, so both overloads hand the clip the same kind of
    /// key.
    /// </summary>
    public ClipBuilder Rot(string path, float time, Vec3 euler) { _clip.AddRotationKey(path, time, Quat.Euler(euler)); return this; }
    public ClipBuilder Rot(string path, float time, Quat rotation) { _clip.AddRotationKey(path, time, rotation); return this; }
    public ClipBuilder Pos(string path, float time, Vec3 position) { _clip.AddPositionKey(path, time, position); return this; }
    public ClipBuilder Scale(string path, float time, Vec3 scale) { _clip.AddScaleKey(path, time, scale); return this; }
    public ClipBuilder Event(float time, string name) { _clip.AddEvent(time, name); return this; }
    public ClipBuilder Event(float time, string name, string parameter) { _clip.AddEvent(time, name, parameter); return this; }
    public ClipBuilder Event(float time, string name, int parameter) { _clip.AddEvent(time, name, parameter); return this; }
    public ClipBuilder Event(float time, string name, float parameter) { _clip.AddEvent(time, name, parameter); return this; }

    /// <summary>
    /// Returns the clip itself, not a copy: further calls on this builder still change it, and a
    /// second Build gives the same instance.
    /// </summary>
    public AnimationClip Build() => _clip;
}
