using System.Diagnostics;

namespace Tumbleberry.LocalServices.Tests.Client;

/// <summary>A folder on a disk of its own, 2 MB, that a test fills and frees: a tmpfs mounted for the test (root only).</summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Refusal = new(() =>
    {
        using var probe = TryMount(out var why);
        return probe is null ? why : null;
    });

    private readonly string _filler;

    private SmallDisk(string folder)
    {
        Folder = folder;
        _filler = Path.Combine(folder, "filler");
    }

    public string Folder { get; }

    /// <summary>Why no small disk can be mounted here, or null when it can.</summary>
    public static string? Unavailable => Refusal.Value;

    public static SmallDisk Mount() => TryMount(out var why) ?? throw new InvalidOperationException(why);

    /// <summary>Takes every byte left.</summary>
    public void Fill()
    {
        using var stream = new FileStream(_filler, FileMode.Append);
        var block = new byte[64 * 1024];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static SmallDisk? TryMount(out string why)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var (exit, output) = OperatingSystem.IsLinux() ? Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", folder) : (-1, "not Linux");
        if (exit == 0)
        {
            why = string.Empty;
            return new SmallDisk(folder);
        }

        Directory.Delete(folder);
        why = "a small tmpfs cannot be mounted here (it needs root on Linux): " + output.Trim();
        return null;
    }

    private static (int Exit, string Output) Run(string program, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
