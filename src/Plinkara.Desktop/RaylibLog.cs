using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plinkara.Engine.Diagnostics;
using Raylib_cs;

namespace Plinkara.Desktop;

/// <summary>Routes raylib's own lines into the game's log, so a missing GL feature or a shader that
/// fails shows up in the log file next to everything else. Its informational lines (devices found,
/// textures loaded) and its audio warnings, which the game restates in its own words when they
/// matter, stay out of the terminal unless --verbose asks for them.</summary>
internal static unsafe class RaylibLog
{
    private static DebugLog? target;

    public static void Attach(DebugLog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log == null || level < (int)TraceLogLevel.Info) return;
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "(unreadable message)"; }
        if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + message);
        else if (level == (int)TraceLogLevel.Warning && !message.StartsWith("AUDIO:", StringComparison.Ordinal)) log.Warning("raylib: " + message);
        else log.Info("raylib: " + message);
    }
}
