/*
 * Checks how the signing key in a data folder is created, reused and replaced. Tests either call
 * SigningKeyFile.LoadOrCreate directly or go through Start, which loads the key from the folder
 * and hands it to a new host. xUnit builds a new instance for each test case, so each one works in
 * its own temporary folder.
 */
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.LocalServices.Tests.Hosting;

public sealed class SigningKeyFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-key-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_token_signed_before_the_services_restart_over_the_same_folder_is_still_good()
    {
        string token;
        // The inner scope disposes the first host before the second starts over the same folder,
        // so only the token text is carried across in memory.
        await using (var first = await Start())
        {
            token = first.Suite.IssueIntegrationToken("user-1", "c-app-7");
        }

        await using var second = await Start();

        Assert.Null(second.Suite.CheckIntegrationToken(token).Problem);
    }

    [Theory]
    [InlineData("a file without a key")]
    [InlineData("a folder")]
    public void What_stands_where_the_key_belongs_is_set_aside_and_a_new_key_made(string inTheWay)
    {
        var path = Path.Combine(_folder, SigningKeyFile.FileName);
        Directory.CreateDirectory(_folder);
        if (inTheWay == "a folder")
        {
            // The inner folder makes the obstacle non-empty, so the check below can show that it
            // was moved with its contents.
            Directory.CreateDirectory(Path.Combine(path, "kept"));
        }
        else
        {
            File.WriteAllText(path, "not a key");
        }

        var setAside = new List<string>();
        var key = SigningKeyFile.LoadOrCreate(_folder, setAside: setAside.Add);

        var aside = Assert.Single(setAside);
        Assert.StartsWith(path + DamagedFile.Marker, aside, StringComparison.Ordinal);
        Assert.True(inTheWay == "a folder" ? Directory.Exists(Path.Combine(aside, "kept")) : File.ReadAllText(aside) == "not a key");
        // Loading again must give the same key and add nothing to the list, which shows that the
        // new key was written to disk and not just returned.
        Assert.Equal(key, SigningKeyFile.LoadOrCreate(_folder, setAside: setAside.Add));
        Assert.Single(setAside);
    }

    [Fact]
    public void The_key_file_is_the_owner_s_alone_and_one_without_a_key_is_replaced()
    {
        var key = SigningKeyFile.LoadOrCreate(_folder);
        var path = Path.Combine(_folder, SigningKeyFile.FileName);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // Lets others read the file, so the next load has to keep the key and also narrow the
            // mode again.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        }

        Assert.Equal(key, SigningKeyFile.LoadOrCreate(_folder));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        File.WriteAllText(path, "not a key");
        var replaced = SigningKeyFile.LoadOrCreate(_folder);

        Assert.NotEqual(key, replaced);
        Assert.Equal(replaced, SigningKeyFile.LoadOrCreate(_folder));
    }

    private Task<LocalServicesHost> Start() => LocalServicesHost.StartAsync(new LocalServicesOptions
    {
        DataFolder = _folder,
        Suite = new SuiteSettings { SigningKey = SigningKeyFile.LoadOrCreate(_folder) },
    });
}
