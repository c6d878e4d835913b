namespace Corvane.Content.CLocalization;

/// <summary>The storage-transfer profiling hooks; this system profiles nothing, so they do nothing.</summary>
public static class StorageProfiler
{
    public static bool IsEnabled => false;

    public static void RegisterStorageInputTransfer(Stream stream)
    {
    }

    public static void RegisterStorageOutputTransfer(Stream stream)
    {
    }
}
