using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window library's own lines (a font's oversized glyph, a sound device that did not open) and
/// those of the system's sound library, taken from their default printing to the terminal and handed
/// to <see cref="Sink"/>: the program sends them to its log file. Only the library's warnings and
/// errors come; the errors are marked, everything else is chatter whose meaning the host's own lines
/// carry. Without a sink they go to the engine log as before.
/// </summary>
public static class LibraryLog
{
    private static int s_installed;

    /// <summary>Receives each line: whether the library called it an error, and its text.</summary>
    public static Action<bool, string>? Sink { get; set; }

    /// <summary>Takes both libraries' lines over (once; later calls do nothing).</summary>
    internal static unsafe void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1) return;
        Raylib.SetTraceLogCallback(&OnTraceLog);
        if (OperatingSystem.IsLinux()) SoundLibrary.TakeErrors();
    }

    /// <summary>One line to the sink, or to the engine log without one.</summary>
    public static void Write(bool error, string text)
    {
        if (Sink is { } sink) sink(error, text);
        else EngineLog.Write(text, "", error ? LogType.Error : LogType.Log);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        // Called from the library's threads too (its sound thread); an exception must not unwind into it.
        try
        {
            string text = Logging.GetLogMessage((nint)format, (nint)args);
            bool error = level >= (int)TraceLogLevel.Error;
            Write(error, (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "WARNING: ",
                TraceLogLevel.Error => "ERROR: ",
                TraceLogLevel.Fatal => "FATAL: ",
                _ => "",
            } + text);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>The sound library's error printer, which the window library's sound back end loads.</summary>
    private static unsafe class SoundLibrary
    {
        [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
        private static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

        public static void TakeErrors()
        {
            try { SetErrorHandler(&OnError); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }

        // The handler is variadic in C; its fixed arguments arrive as in any call and the format's
        // arguments are not read, so a line shows its format ("cannot find card '%s'").
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
        {
            try
            {
                Write(false, "ALSA lib " + Marshal.PtrToStringUTF8((nint)file) + ":" + line + ":(" + Marshal.PtrToStringUTF8((nint)function)
                    + ") " + Marshal.PtrToStringUTF8((nint)format));
            }
            catch (Exception)
            {
            }
        }
    }
}
