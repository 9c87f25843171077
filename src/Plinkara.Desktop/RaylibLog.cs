using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plinkara.Engine.Diagnostics;
using Raylib_cs;

namespace Plinkara.Desktop;

/// <summary>Routes raylib's own warnings and errors into the game's log, so a missing GL feature or a
/// shader that fails shows up in the log file next to everything else.</summary>
internal static unsafe class RaylibLog
{
    private static DebugLog? target;

    public static void Attach(DebugLog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log == null || level < (int)TraceLogLevel.Warning) return;
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch (Exception) { message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "(unreadable message)"; }
        if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + message);
        else log.Warning("raylib: " + message);
    }
}
