namespace Corvane.Core.Util;

/// <summary>
/// Storage profiling hooks called after each whole-file read and write. Not activated in this build, so
/// both calls do nothing.
/// </summary>
public static class StorageRegistrationExecutor
{
    public static bool Activated => false;

    /// <summary>Bytes read from <paramref name="path"/>.</summary>
    public static void Input(string path, long bytes)
    {
        if (!Activated)
        {
            return;
        }
    }

    /// <summary>Bytes written to <paramref name="path"/>.</summary>
    public static void Output(string path, long bytes)
    {
        if (!Activated)
        {
            return;
        }
    }
}
