/*
 * Writes counts to a scratch file through FrameCount and reads the file back after the writer is
 * disposed, then checks that an open that fails gives null and a one-line problem.
 */
using Tumbleberry.Platform.Raylib;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>The frame count the window writes for the scripts, read as they read it: the file's one line.</summary>
public sealed class FrameCountTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Going from a longer count to a shorter one is the telling case: after 123456, writing 7 over
    /// the first character alone would leave 723456, not 7.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1 }, "1")]
    [InlineData(new long[] { 123456, 7 }, "7")]
    [InlineData(new long[] { 99999999999 }, "99999999999")]
    [InlineData(new long[] { 5, 0 }, "0")]
    public void Each_count_covers_the_last_whole(long[] counts, string read)
    {
        var path = _folder["frames"];
        using (var count = FrameCount.Open(path, out var problem))
        {
            Assert.Null(problem);
            foreach (var n in counts)
            {
                count!.Write(n);
            }
        }

        var text = File.ReadAllText(path);
        Assert.Equal(read, text.Trim());
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_file_that_cannot_be_made_is_one_line_and_no_count()
    {
        // The test does not create the "missing" folder, so the open must fail, and must report
        // that through problem rather than by throwing.
        var count = FrameCount.Open(Path.Combine(_folder["missing"], "frames"), out var problem);

        Assert.Null(count);
        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        Assert.Contains("frame count", problem, StringComparison.Ordinal);
    }
}
