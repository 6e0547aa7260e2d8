using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Glumpa.Engine.Rendering;

/// <summary>
/// Routes raylib's own messages (warnings and errors; the window sets the level) into the engine log, and lets
/// the renderer capture them around a call, which is how a shader compiler's output reaches our log.
/// </summary>
internal static unsafe class RaylibLog
{
    private static StringBuilder? capture;
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Runs <paramref name="action"/> and returns what raylib logged meanwhile (and does not forward it).</summary>
    public static string Capture(Action action)
    {
        var previous = capture;
        var buffer = new StringBuilder();
        capture = buffer;
        try
        {
            action();
        }
        finally
        {
            capture = previous;
        }
        return buffer.ToString().TrimEnd();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (capture is not null)
            {
                capture.AppendLine(message);
                return;
            }
            var kind = (TraceLogLevel)level;
            if (kind >= TraceLogLevel.Error) Log.Error("raylib: " + message);
            else if (kind == TraceLogLevel.Warning) Log.Warning("raylib: " + message);
            else Log.Info("raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
