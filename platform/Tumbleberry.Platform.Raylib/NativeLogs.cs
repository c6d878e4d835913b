using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleberry.Platform.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// Routes what the native libraries print themselves into the engine console, so a player's terminal shows only what
/// the game decided to say. Raylib's trace lines go in as plain log lines (its errors as errors); the sound library's
/// error lines, which it prints by the dozen on a machine without a sound card, go in as plain log lines too, set
/// before the audio device opens. Both are kept by the log file and shown by a verbose console.
/// </summary>
internal static unsafe partial class NativeLogs
{
    private const string SoundLibrary = "libasound.so.2";
    private static int _installed;
    private static delegate* unmanaged[Cdecl]<int, sbyte*> _soundError;

    /// <summary>Idempotent; called before the window and before the audio device open.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }

        Rl.SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux())
        {
            QuietSoundLibrary();
        }
    }

    private static void QuietSoundLibrary()
    {
        // The library stays loaded for the process: the audio backend opens the same one by name and gets its handler.
        if (!NativeLibrary.TryLoad(SoundLibrary, out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnSoundLibraryError);
        if (NativeLibrary.TryGetExport(library, "snd_strerror", out var strerror))
        {
            _soundError = (delegate* unmanaged[Cdecl]<int, sbyte*>)strerror;
        }
    }

    // The handler is variadic in C; its fixed arguments arrive as they would without the rest, which stay unformatted.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSoundLibraryError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var reason = error != 0 && _soundError != null ? ": " + Text(_soundError(error)) : string.Empty;
            EngineConsole.Log($"Sound library: {Text(format)}{reason} ({Text(file)}:{line}, {Text(function)})");
        }
        catch
        {
            // Nothing may unwind into the native caller.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* arguments)
    {
        try
        {
            var text = "Raylib: " + Format(format, arguments);
            if ((TraceLogLevel)level >= TraceLogLevel.Error)
            {
                EngineConsole.LogError(text);
            }
            else
            {
                EngineConsole.Log(text);
            }
        }
        catch
        {
            // Nothing may unwind into the native caller.
        }
    }

    private static string Format(sbyte* format, sbyte* arguments)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Text(format);
        }

        try
        {
            const int Size = 1024;
            var buffer = stackalloc byte[Size];
            return VsnPrintf(buffer, Size, format, arguments) < 0 ? Text(format) : Text((sbyte*)buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Text(format);
        }
    }

    private static string Text(sbyte* text) => Marshal.PtrToStringUTF8((nint)text) ?? string.Empty;

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}
