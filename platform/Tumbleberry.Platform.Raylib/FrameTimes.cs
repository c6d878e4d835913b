using System.Globalization;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// Each frame's times, kept in arrays sized at the start so keeping them makes no garbage of its own, and written as
/// one line a frame when the window closes: when the frame began (UTC ticks, so another process can place it among
/// the lines it read), the interval since the previous frame began and the frame's work (the game's frame and its
/// drawing, up to the buffer swap and the rate's wait) in ms, the bytes the window's thread allocated in it, the
/// collections of each generation so far, and the time the window's thread spent compiling methods from this frame's
/// start to the next one's, in ms.
/// </summary>
public sealed class FrameTimes(string path, int capacity = FrameTimes.DefaultCapacity)
{
    /// <summary>Twenty minutes at 60 frames a second; later frames are not kept.</summary>
    public const int DefaultCapacity = 72_000;

    public const string Header = "utc_ticks interval_ms work_ms allocated_bytes gen0 gen1 gen2 jit_ms";

    private readonly long[] _began = new long[capacity];
    private readonly float[] _interval = new float[capacity];
    private readonly float[] _work = new float[capacity];
    private readonly long[] _allocated = new long[capacity];
    private readonly int[] _collections = new int[capacity * 3];
    private readonly float[] _jit = new float[capacity];
    private TimeSpan _jitAtStart;
    private long _frameStart;
    private long _allocatedAtStart;
    private int _count;

    public int Count => _count;

    /// <summary>At a frame's start, before its input is fed.</summary>
    public void Begin()
    {
        var clock = ProcessClock.Current;
        var now = clock.GetTimestamp();
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        if (_count > 0 && _count <= _jit.Length)
        {
            _jit[_count - 1] = (float)(jit - _jitAtStart).TotalMilliseconds;
        }

        _jitAtStart = jit;
        if (_count < _began.Length)
        {
            _interval[_count] = _frameStart == 0 ? 0f : (float)clock.GetElapsedTime(_frameStart, now).TotalMilliseconds;
            _began[_count] = clock.GetUtcNow().UtcTicks;
        }

        _frameStart = now;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Once the frame is drawn, before the buffer swap.</summary>
    public void End()
    {
        if (_frameStart == 0 || _count >= _began.Length)
        {
            return;
        }

        _work[_count] = (float)ProcessClock.Current.GetElapsedTime(_frameStart).TotalMilliseconds;
        _allocated[_count] = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        for (var generation = 0; generation < 3; generation++)
        {
            _collections[(_count * 3) + generation] = GC.CollectionCount(generation);
        }

        _count++;
    }

    public void Write()
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var writer = new StreamWriter(full);
        writer.WriteLine(Header);
        for (var i = 0; i < _count; i++)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{_began[i]} {_interval[i]:0.###} {_work[i]:0.###} {_allocated[i]} {_collections[i * 3]} {_collections[(i * 3) + 1]} {_collections[(i * 3) + 2]} {_jit[i]:0.###}"));
        }
    }

    /// <summary>One frame as <see cref="Write"/> wrote it.</summary>
    public readonly record struct Frame(DateTime Began, double Interval, double Work, long Allocated, int Gen0, int Gen1, int Gen2, double Jit)
    {
        public static Frame Parse(string line)
        {
            ArgumentNullException.ThrowIfNull(line);
            var f = line.Split(' ');
            return new Frame(
                new DateTime(long.Parse(f[0], CultureInfo.InvariantCulture), DateTimeKind.Utc),
                double.Parse(f[1], CultureInfo.InvariantCulture),
                double.Parse(f[2], CultureInfo.InvariantCulture),
                long.Parse(f[3], CultureInfo.InvariantCulture),
                int.Parse(f[4], CultureInfo.InvariantCulture),
                int.Parse(f[5], CultureInfo.InvariantCulture),
                int.Parse(f[6], CultureInfo.InvariantCulture),
                double.Parse(f[7], CultureInfo.InvariantCulture));
        }
    }

    public static IEnumerable<Frame> Read(string path) => File.ReadLines(path).Skip(1).Select(Frame.Parse);
}
