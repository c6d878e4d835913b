using System.Diagnostics;

namespace Tumbleberry.EndToEnd.Tests;

/// <summary>Disk faults a test can stand a data folder on: a full disk needs the right to mount one.</summary>
internal static class DiskFaults
{
    /// <summary>
    /// A data folder (with the terms accepted) on a small tmpfs at <paramref name="disk"/> filled to the last block, or
    /// null without the right to mount one; <paramref name="undo"/> gets the unmount.
    /// </summary>
    public static string? Full(string disk, ICollection<Action> undo)
    {
        ArgumentNullException.ThrowIfNull(undo);
        Directory.CreateDirectory(disk);
        if (Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", disk) != 0)
        {
            return null;
        }

        undo.Add(() => Run("umount", "-l", disk));
        var data = Path.Combine(disk, "data");
        // The terms go in first: on the full disk they could not.
        AcceptedTerms.GiveDataFolder(data);
        try
        {
            using var fill = new FileStream(Path.Combine(disk, "fill"), FileMode.Create);
            var block = new byte[4096];
            while (true)
            {
                fill.Write(block);
                fill.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }

        return data;
    }

    /// <summary>Runs a program to its end and gives its exit code; -1 when there is no such program.</summary>
    public static int Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
