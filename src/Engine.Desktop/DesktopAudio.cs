using Raylib_cs;

namespace Pebblewood.Engine.Desktop;

/// <summary>
/// The sound device: one float stereo stream that the engine's mixer fills. With no sound card the
/// device is not ready: one log line, and the game runs silently.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    const int FramesPerBuffer = 2048;
    AudioStream stream;
    readonly float[] buffer = new float[FramesPerBuffer * 2];
    bool deviceOpen;
    bool failedMix;

    public bool IsReady { get; private set; }

    public void Open(AudioSystem audio)
    {
        try
        {
            // the library's own device chatter is noise here; we say it once, below
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            QuietAlsa();
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            deviceOpen = Raylib.IsAudioDeviceReady();
            if (!deviceOpen)
            {
                Log.Warning("Audio: no sound device is available; the game runs silently");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
            stream = Raylib.LoadAudioStream((uint)audio.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("Audio: the sound device refused a stream; the game runs silently");
                return;
            }
            Raylib.PlayAudioStream(stream);
            IsReady = true;
            Log.Info($"Audio: device ready, {audio.SampleRate} Hz stereo, {FramesPerBuffer} frames a buffer");
        }
        catch (Exception e)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Log.Warning($"Audio: cannot open the sound device ({e.Message}); the game runs silently");
        }
    }

    /// <summary>Refills every buffer the device has finished with. Main thread, once a frame.</summary>
    public void Pump(AudioSystem audio)
    {
        if (!IsReady) return;
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            try { audio.Mix(buffer); }
            catch (Exception e)
            {
                if (!failedMix) { failedMix = true; Log.Exception(e, "audio mix"); }
                Array.Clear(buffer);
            }
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, FramesPerBuffer);
        }
    }

    /// <summary>ALSA prints its search for a sound card to stderr, a screenful on a machine without one.
    /// Its error handler is replaced with one that says nothing; our own line says it once.</summary>
    static void QuietAlsa()
    {
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Silent);
        }
        catch { /* only cosmetic */ }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void Silent(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public void Dispose()
    {
        if (IsReady) { Raylib.StopAudioStream(stream); Raylib.UnloadAudioStream(stream); IsReady = false; }
        if (deviceOpen) { Raylib.CloseAudioDevice(); deviceOpen = false; }
    }
}
