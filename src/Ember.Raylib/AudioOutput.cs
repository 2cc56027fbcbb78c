using Raylib_cs;

namespace Ember.Raylib;

/// <summary>
/// The sound device: one raylib audio stream (44100 Hz, 32-bit float, stereo) fed from the
/// engine's mixer. Without a working device it stays silent and the engine moves playheads by
/// frame time, so the game behaves the same.
/// </summary>
/// <remarks>
/// The main loop calls <see cref="Pump"/> once a frame; it refills whichever half of the stream's
/// double buffer the device has played. Feeding from the main thread keeps managed code off the
/// device's thread; a buffer of 2048 frames (46 ms a half) rides out frames of up to about 90 ms.
/// Without a sound card raylib logs its ALSA complaints and the device is not ready; for a silent
/// working device, point ALSA_CONFIG_PATH at a file with <c>pcm.!default { type null }</c> and
/// <c>ctl.!default { type hw card 0 }</c>. Such a null device takes samples as fast as they come,
/// so feeding never runs more than a little ahead of the wall clock: playheads keep real time.
/// </remarks>
public sealed class AudioOutput : IDisposable
{
    public const int FramesPerBuffer = 2048;
    // How far the mixer may run ahead of the wall clock: the double buffer and one spare half, and a
    // rate 1 % fast so a real device whose clock runs a little quicker than ours never starves.
    const double LeadFrames = 3 * FramesPerBuffer;
    const double RateSlack = 1.01;

    readonly AudioMixer mixer;
    readonly float[] buffer = new float[FramesPerBuffer * AudioMixer.Channels];
    readonly System.Diagnostics.Stopwatch clock = new();
    AudioStream stream;
    bool deviceOpen, streamLoaded;
    long framesFed;

    AudioOutput(AudioMixer mixer) => this.mixer = mixer;

    /// <summary>True while the device plays the mixer's output.</summary>
    public bool IsActive => streamLoaded;

    /// <summary>Opens the default device. Never throws for a missing device: it returns a silent output.</summary>
    public static AudioOutput Open(AudioMixer? mixer = null)
    {
        var output = new AudioOutput(mixer ?? AudioMixer.Main);
        output.Start();
        return output;
    }

    void Start()
    {
        try
        {
            RaylibLog.Install();
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Warning("audio: no sound device is ready; playing silently");
                return;
            }
            deviceOpen = true;
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
            stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("audio: the device refused a float stereo stream; playing silently");
                return;
            }
            streamLoaded = true;
            clock.Start();
            // Both halves start empty, so the first pump fills them before the device plays.
            Pump();
            Raylib_cs.Raylib.PlayAudioStream(stream);
            mixer.AttachDevice();
        }
        catch (DllNotFoundException e)
        {
            Log.Warning($"audio: raylib could not be loaded ({e.Message}); playing silently");
        }
    }

    /// <summary>Refills the parts of the stream the device has played; call once a frame.</summary>
    public unsafe void Pump()
    {
        if (!streamLoaded) return;
        // At most the two halves of the double buffer can be waiting.
        double allowed = clock.Elapsed.TotalSeconds * AudioMixer.SampleRate * RateSlack + LeadFrames;
        for (int i = 0; i < 2 && framesFed + FramesPerBuffer <= allowed && Raylib_cs.Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer) Raylib_cs.Raylib.UpdateAudioStream(stream, p, FramesPerBuffer);
            framesFed += FramesPerBuffer;
        }
    }

    /// <summary>Stops the stream and closes the device; the engine goes back to frame time.</summary>
    public void Dispose()
    {
        if (streamLoaded)
        {
            mixer.DetachDevice();
            Raylib_cs.Raylib.StopAudioStream(stream);
            Raylib_cs.Raylib.UnloadAudioStream(stream);
            streamLoaded = false;
        }
        if (deviceOpen)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
