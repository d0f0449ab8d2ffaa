/*
 * Feeds the engine's mixer into a raylib audio stream by polling. TryOpen starts the device and a
 * playing stream, and returns null when either step fails. Pump then has to be called regularly,
 * because it refills only the buffers the stream has finished playing. Close unloads the stream
 * before shutting down the device it belongs to.
 */
using Kerbhopper.Engine;
using Raylib_cs;

namespace Kerbhopper.Render;

/// <summary>The sound device: one stereo stream fed from the engine's mixer on the main thread.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int Frames = 1024;
    private readonly AudioStream _stream;
    private readonly float[] _buffer = new float[Frames * 2];

    public int SampleRate => 44100;

    private RaylibAudioOutput(AudioStream s) { _stream = s; }

    /// <summary>Opens the default device, or returns null (silence) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No audio device: the game runs silent");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(Frames);
            var s = Raylib.LoadAudioStream(44100, 32, 2);
            Raylib.PlayAudioStream(s);
            return new RaylibAudioOutput(s);
        }
        catch (Exception e)
        {
            Log.Warning($"Sound could not start ({e.Message}): the game runs silent");
            return null;
        }
    }

    public void Pump(AudioMixer mixer)
    {
        // Caps one call at 4 refills, 4096 frames or about 93 ms of sound, so the loop ends even
        // if the stream keeps reporting a finished buffer.
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            mixer.Mix(_buffer, Frames, SampleRate);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, Frames);
        }
    }

    public void Close()
    {
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
