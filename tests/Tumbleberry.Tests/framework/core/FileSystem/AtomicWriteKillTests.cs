using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tumbleberry.Platform.Paths;
using FrameworkFileSystem = Tarnwell.Framework.Core.File.FileSystem;

namespace Tumbleberry.Tests.Framework.Core.FileSystem;

/// <summary>
/// The test assembly doubles as a child program: started with <see cref="RoleVariable"/> set, it plays that role
/// as soon as it loads and exits without running any test.
/// </summary>
internal static class ChildProcess
{
    public const string RoleVariable = "TUMBLEBERRY_TEST_CHILD_ROLE";
    public const string TargetVariable = "TUMBLEBERRY_TEST_CHILD_TARGET";
    public const string AtomicWriterRole = "atomic-writer";
    public const int ChunkBytes = 1 << 20;
    public const int Chunks = 64;

#pragma warning disable CA2255 // The child role must take over before the empty generated entry point runs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PlayRoleIfChild()
    {
        if (Environment.GetEnvironmentVariable(RoleVariable) == AtomicWriterRole)
        {
            WriteUntilKilled(Environment.GetEnvironmentVariable(TargetVariable)!);
            Environment.Exit(3);
        }
    }

    /// <summary>
    /// Writes a large file through the atomic writer and then holds it unfinished, so the parent can stop it at
    /// any time; left alone for two minutes it gives up and the write fails.
    /// </summary>
    private static void WriteUntilKilled(string target)
    {
        var chunk = new byte[ChunkBytes];
        Array.Fill(chunk, (byte)'N');
        new FrameworkFileSystem().Write(target, temporary =>
        {
            using var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write);
            for (var i = 0; i < Chunks; i++)
            {
                stream.Write(chunk);
                stream.Flush();
            }

            Thread.Sleep(TimeSpan.FromMinutes(2));
            throw new TimeoutException("nobody stopped the writer");
        }, useAtomic: true);
    }
}

public sealed class AtomicWriteKillTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_writer_killed_mid_way_leaves_the_old_file_whole()
    {
        var old = string.Concat(Enumerable.Repeat("the old, complete record\n", 2000));
        var target = _folder.Write("player.dat", old);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        start.Environment[ChildProcess.RoleVariable] = ChildProcess.AtomicWriterRole;
        start.Environment[ChildProcess.TargetVariable] = target;

        using var child = Process.Start(start)!;
        try
        {
            // Let it get well into the new content before stopping it.
            var temporary = await WaitForTemporary(child, target, minimumBytes: 8 * ChildProcess.ChunkBytes);
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(old, File.ReadAllText(target));

            // What the killed writer leaves is a partial file beside the target, never the target itself.
            Assert.Equal(_folder.Path, Path.GetDirectoryName(temporary));
            Assert.All(_folder.Names().Where(n => n != "player.dat"), n => Assert.EndsWith(AtomicFile.TemporarySuffix, n, StringComparison.Ordinal));
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
            }
        }

        new FrameworkFileSystem().WriteAllText(target, "the next save", useAtomic: true);
        Assert.Equal("the next save", File.ReadAllText(target));
    }

    private async Task<string> WaitForTemporary(Process child, string target, long minimumBytes)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (child.HasExited)
            {
                Assert.Fail("the child ended by itself: " + await child.StandardError.ReadToEndAsync());
            }

            var temporary = Directory.EnumerateFiles(_folder.Path, Path.GetFileName(target) + ".*" + AtomicFile.TemporarySuffix).FirstOrDefault();
            if (temporary is not null && new FileInfo(temporary).Length >= minimumBytes)
            {
                return temporary;
            }

            await Task.Delay(20);
        }

        throw new TimeoutException("the child's temporary file never grew: " + string.Join(", ", Directory.EnumerateFiles(_folder.Path).Select(f => f + "=" + new FileInfo(f).Length)));
    }
}
