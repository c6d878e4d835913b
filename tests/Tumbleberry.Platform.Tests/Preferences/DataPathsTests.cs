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
        var resolved = DataPaths.ResolveDataFolder(flag, name => name == DataPaths.DataVariable ? variable : null);

        if (expected is null)
        {
            var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            Assert.Equal(Path.Combine(userData, "Tumbleberry"), resolved);
        }
        else
        {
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
        Assert.StartsWith(data + Path.DirectorySeparatorChar, paths.TemporaryCachePath, StringComparison.Ordinal);
        Assert.True(Directory.Exists(paths.TemporaryCachePath));
    }
}
