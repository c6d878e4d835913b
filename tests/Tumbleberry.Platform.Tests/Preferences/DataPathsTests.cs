/*
 * Checks how the data folder is chosen and prepared. ResolveDataFolder only picks a path from a
 * flag, a variable or the user's folder, so it is tested without touching the disk. Resolve also
 * creates the folders, and is run in temporary folders against files that stand in the way.
 */
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Tests.Preferences;

public sealed class DataPathsTests
{
    [Theory]
    [InlineData("/flag/dir", "/env/dir", "/flag/dir")]
    [InlineData(null, "/env/dir", "/env/dir")]
    [InlineData("", "/env/dir", "/env/dir")]
    [InlineData(null, "  ", null)]
    [InlineData(null, null, null)]
    public void The_flag_wins_over_the_variable_which_wins_over_the_user_folder(string? flag, string? variable, string? expected)
    {
        // The lookup answers for the one expected variable name only, so asking for another name
        // would fail the rows that rely on the variable.
        var resolved = DataPaths.ResolveDataFolder(flag, name => name == DataPaths.DataVariable ? variable : null);

        // A null expectation means the fallback: neither source gave a usable value, and a
        // variable of blanks counts as none.
        if (expected is null)
        {
            var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            Assert.Equal(Path.Combine(userData, "Tumbleberry"), resolved);
        }
        else
        {
            // The result is a full path, which on Windows adds a drive to a path such as
            // /flag/dir.
            Assert.Equal(Path.GetFullPath(expected), resolved);
        }
    }

    [Fact]
    public void The_cache_lives_inside_the_data_folder_and_both_are_created()
    {
        using var folder = new TemporaryFolder();
        var data = folder["run"];

        var paths = DataPaths.Resolve(data, folder["content"]);

        Assert.Equal(data, paths.PersistentDataPath);
        // The separator keeps a sibling such as "run-cache" from passing as a folder inside "run".
        Assert.StartsWith(data + Path.DirectorySeparatorChar, paths.TemporaryCachePath, StringComparison.Ordinal);
        Assert.True(Directory.Exists(paths.TemporaryCachePath));
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("inside-a-file", "cannot be written")]
    public void A_data_folder_that_cannot_hold_files_is_refused_and_left_as_it_is(string kind, string message)
    {
        using var folder = new TemporaryFolder();
        File.WriteAllText(folder["a-file"], "kept");
        // The second case puts the folder beneath a regular file, where no folder can be created.
        var data = kind == "file" ? folder["a-file"] : Path.Combine(folder["a-file"], "data");

        var refused = Assert.Throws<DataFolderException>(() => DataPaths.Resolve(data, folder["content"]));

        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        Assert.Contains(data, refused.Message, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(folder["a-file"]));
    }

    [Fact]
    public void A_file_where_the_cache_folder_belongs_is_kept_aside_and_the_folder_made()
    {
        using var folder = new TemporaryFolder();
        var data = folder["run"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, DataPaths.CacheFolderName), "someone's notes");

        var paths = DataPaths.Resolve(data, folder["content"]);

        Assert.True(Directory.Exists(paths.TemporaryCachePath));
        var kept = Assert.Single(paths.SetAsidePaths);
        // The kept file stays beside the cache folder, under the folder's path followed by the
        // marker.
        Assert.StartsWith(paths.TemporaryCachePath + SetAside.Marker, kept, StringComparison.Ordinal);
        Assert.Equal("someone's notes", File.ReadAllText(kept));
        // Testing that the folder can be written must leave no probe file behind.
        Assert.Empty(Directory.GetFiles(data, ".write-check*"));
    }
}
