using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Jumbly.Engine.Desktop;

/// <summary>
/// Sound through the default device: one Raylib audio stream whose callback pulls samples from the
/// <see cref="SoftwareMixer"/> on the device's thread, so loops never gap when a frame is slow. Without a
/// device the game gets the headless output (voices still advance, nothing sounds) and the log one line.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    // The stream callback carries no user data, so the one open mixer is reached through here.
    static SoftwareMixer? active;

    readonly AudioStream stream;
    readonly bool deviceOpen;

    RaylibAudio(IAudioOutput output, AudioStream stream, bool deviceOpen)
    {
        Output = output;
        this.stream = stream;
        this.deviceOpen = deviceOpen;
    }

    public IAudioOutput Output { get; }

    public static unsafe RaylibAudio Open()
    {
        SilenceAlsaErrors();
        // Raylib's own warning would repeat the one line logged below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened: the game runs silent");
            return new RaylibAudio(new HeadlessAudioOutput(), default, deviceOpen: false);
        }
        var mixer = new SoftwareMixer();
        active = mixer;
        var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, SoftwareMixer.OutputChannels);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudio(mixer, stream, deviceOpen: true);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, checked((int)frames * SoftwareMixer.OutputChannels));
        var mixer = active;
        if (mixer == null)
        {
            output.Clear();
            return;
        }
        try
        {
            mixer.Mix(output);
        }
        catch (Exception e)
        {
            // An exception must not cross into the native audio thread; sound stops rather than fail every callback.
            output.Clear();
            active = null;
            Log.Error($"Sound stopped after a mixing fault: {e}");
        }
    }

    /// <summary>
    /// ALSA prints a page of errors on a machine without a sound card while the device is probed; the one
    /// warning above says all the player needs, so its error handler is replaced by one that drops them.
    /// </summary>
    static unsafe void SilenceAlsaErrors()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    // The handler is variadic in C; the arguments after the format are left unread, which is safe to ignore.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    public void Dispose()
    {
        if (!deviceOpen) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        active = null;
        Raylib.CloseAudioDevice();
    }
}
