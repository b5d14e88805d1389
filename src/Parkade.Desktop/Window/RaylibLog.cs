using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Parkade.Desktop.Window;

/// <summary>Raylib's trace lines, which it would print on standard output (where scripts write),
/// go to one sink instead. The native callback is process-wide, so is the sink.</summary>
public static unsafe class RaylibLog
{
    private static volatile Action<TraceLogLevel, string>? _sink;
    private static bool _installed;

    public static void Route(Action<TraceLogLevel, string> sink)
    {
        _sink = sink;
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            _sink?.Invoke((TraceLogLevel)level, message);
        }
        catch (Exception)
        {
            // A trace line lost is better than a crash.
        }
    }
}
