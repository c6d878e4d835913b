using Microsoft.Win32.SafeHandles;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// The number of frames the window has presented, rewritten in place after each one: a script driving the window
/// waits on frames rather than on time, so a press is held until a frame has seen it however slowly frames come.
/// One line, the number right-aligned in a fixed width, so each write covers the last and a reader never sees a
/// shorter number's leftover digits. Writing makes no garbage; the first write that fails ends the counting.
/// </summary>
public sealed class FrameCount : IDisposable
{
    private readonly byte[] _line = new byte[Width + 1];
    private SafeFileHandle? _file;

    /// <summary>The desktop program's variable naming the file; a script sets it for the games it starts.</summary>
    public const string Variable = "TUMBLEBERRY_FRAME_COUNT";

    private const int Width = 11;

    private FrameCount(SafeFileHandle file) => _file = file;

    /// <summary>Opens <paramref name="path"/> for the count, made if it is not there; null with a one-line <paramref name="problem"/> when it cannot be.</summary>
    public static FrameCount? Open(string path, out string? problem)
    {
        try
        {
            problem = null;
            return new FrameCount(File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"The frame count cannot be written to {path}: {e.Message}";
            return null;
        }
    }

    public void Write(long frames)
    {
        if (_file is null)
        {
            return;
        }

        var n = Math.Max(frames, 0);
        _line[Width] = (byte)'\n';
        for (var i = Width - 1; i >= 0; i--)
        {
            _line[i] = n > 0 || i == Width - 1 ? (byte)('0' + (n % 10)) : (byte)' ';
            n /= 10;
        }

        try
        {
            RandomAccess.Write(_file, _line, 0);
        }
        catch (IOException)
        {
            // A full disk or a removed folder: the script waiting on it falls back on its own limit.
            Dispose();
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
