using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kartwheel.Platform.Diagnostics;
using Raylib_cs;

namespace Kartwheel.Desktop.Hosting;

/// <summary>Sends raylib's warnings and errors to the game's log, and keeps native libraries from writing to the console.</summary>
internal static unsafe class RaylibLog
{
    static bool hooked;
    static int muted;

    public static void Hook()
    {
        if (hooked) return;
        hooked = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Drops raylib's messages until the returned scope ends (a step whose failure is reported otherwise).</summary>
    public static MuteScope Mute()
    {
        Interlocked.Increment(ref muted);
        return new MuteScope();
    }

    public readonly struct MuteScope : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref muted);
    }

    /// <summary>ALSA prints every probe it fails to stderr; on machines without a sound card that is a screenful.</summary>
    public static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (Volatile.Read(ref muted) > 0) return;
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (BuiltInCapture.IsAbout(message)) return;
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning("raylib: " + message);
        }
        catch (Exception)
        {
            // A log line must never take the native caller down.
        }
    }
}
