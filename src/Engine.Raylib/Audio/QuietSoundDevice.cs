namespace CityBus.Engine.Raylib;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

/// <summary>
/// Opens the sound device without the sound libraries' chatter. On a machine without a sound card, ALSA writes
/// some thirty lines to standard error while the device is probed and raylib adds a warning; the game says so
/// itself in one log line instead. ALSA's diagnostics go to an error handler of ours that drops them (the device
/// itself works as before), and raylib only speaks up about errors while the device opens.
/// </summary>
internal static unsafe class QuietSoundDevice
{
    /// <summary>Opens the device; true when it is ready to play.</summary>
    public static bool Open()
    {
        SilenceAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return Raylib.IsAudioDeviceReady();
    }

    // ALSA calls its handler as printf does; one that takes no arguments may ignore them all under the C calling
    // convention, where the caller cleans up. The library is never unloaded, so the handler stays set for the
    // sound library that loads it again.
    static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<void>, int>)setHandler)(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore()
    {
    }
}
