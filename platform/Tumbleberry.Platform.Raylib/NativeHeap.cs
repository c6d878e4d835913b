using System.Runtime.InteropServices;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// The C allocator's free memory, handed back to the system. A decoded atlas page is freed once it is on the GPU, but
/// the allocator keeps the pages of a block that size in the decoding thread's arena, resident, for a later request
/// that never comes.
/// </summary>
internal static partial class NativeHeap
{
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it (musl) keeps its free memory; nothing else depends on the trim.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
