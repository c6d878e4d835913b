using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Testing;

/// <summary>The checkout the running tests or benchmarks were built from, found above the program's folder.</summary>
public static class Repository
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumbleberry.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Tumbleberry.slnx above " + AppContext.BaseDirectory);
    }

    public static string Content() => Path.Combine(Root(), DataPaths.ContentFolderName);
}
