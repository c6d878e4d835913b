/*
 * Loads the preferences at start and rebuilds them when the main file is damaged, unreadable or
 * gone. Load takes a clean file as it is; otherwise it merges the last good copy with whatever
 * could be read, has the bad file moved aside, and saves the result. A bad file that cannot be
 * moved sets _mainBlocked, which has to be settled before that save. Input and output errors on
 * these paths become results or log messages.
 */
using System.Globalization;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Preferences;

public sealed partial class DevicePreferences
{
    // Set when the file is there but cannot be read or moved: it is never written over, and saves go to the last
    // good copy alone.
    private bool _mainBlocked;

    /// <summary>
    /// Expects _entries to be empty, since the counts below are taken from its size.
    /// </summary>
    private void Load()
    {
        RemoveStaleTemporaryFiles();
        var main = Read(FilePath);
        if (main.Content is { } content && Parse(content) is { Damage: null } clean)
        {
            foreach (var (key, entry) in clean.Entries)
            {
                _entries[key] = entry;
            }

            return;
        }

        // Neither file exists, as on a first start: nothing was lost, so nothing is logged or
        // saved.
        if (main.Kind == FileKind.Missing && !File.Exists(LastGoodPath))
        {
            return;
        }

        // The file is damaged, unreadable or gone while a copy is there: rebuild from both. What could still be read
        // of the file is at least as new as the copy, which is written after it.
        var damaged = main.Content is { } bytes ? Parse(bytes) : null;
        var copy = Read(LastGoodPath).Content is { } copyBytes ? Parse(copyBytes) : null;
        if (copy is not null)
        {
            foreach (var (key, entry) in copy.Entries)
            {
                _entries[key] = entry;
            }
        }

        // Applied after the copy so that the file's values win. With a=1 and b=2 in the copy and
        // only a=5 readable in the file, the result is a=5 and b=2.
        if (damaged is not null)
        {
            foreach (var (key, entry) in damaged.Entries)
            {
                _entries[key] = entry;
            }
        }

        // Distinct, because a key repeated in the file fills only one entry. With 5 entries in all
        // and 3 distinct keys from the file, 2 came from the copy alone.
        var salvaged = damaged?.Entries.Select(e => e.Key).Distinct(StringComparer.Ordinal).Count() ?? 0;
        RecoveredCount = _entries.Count - salvaged;
        // The null-forgiving marks hold: an unreadable file carries a problem text, and a file
        // that is present was parsed above and, had it no damage, would have returned already.
        var reason = main.Kind switch
        {
            FileKind.Missing => "it is missing",
            FileKind.Unreadable => main.Problem!,
            _ => damaged!.Damage!,
        };
        var outcome = _entries.Count == 0
            ? "starting empty"
            : string.Create(CultureInfo.InvariantCulture,
                $"{_entries.Count} entries restored ({salvaged} read from it, {RecoveredCount} from the last good copy {Path.GetFileName(LastGoodPath)})");

        // Must come before the save below, so that the bad file is moved away or marked as blocked
        // before anything new is written.
        switch (main.Kind)
        {
            case FileKind.Missing:
                EngineConsole.LogWarning($"Device preferences file {FilePath}: {reason}; {outcome}.");
                break;
            case FileKind.Unreadable:
                KeepUnreadable(reason, outcome);
                break;
            default:
                SetAside(reason, outcome);
                break;
        }

        if (_entries.Count > 0)
        {
            // The entries went straight into the dictionary, so the change is marked by hand.
            _changed = true;
            Save();
        }
    }

    private void KeepUnreadable(string reason, string outcome)
    {
        if (Directory.Exists(FilePath))
        {
            // Kept under a new name like a damaged file: left in place, every save would fail while it stands.
            SetAside(reason, outcome);
            return;
        }

        // Moving may still succeed where reading failed, so it is tried before the file is given
        // up as blocked.
        if (!TryMoveAside(out var target, out var failure))
        {
            _mainBlocked = true;
            EngineConsole.LogError(
                $"Device preferences file {FilePath} cannot be read ({reason}) nor moved aside ({failure}); it is left as it is, " +
                $"{outcome}, and changes go to {Path.GetFileName(LastGoodPath)}.");
            return;
        }

        EngineConsole.LogWarning($"Device preferences file {FilePath} cannot be read ({reason}); kept as {Path.GetFileName(target)}, {outcome}.");
    }

    private void SetAside(string reason, string outcome)
    {
        if (TryMoveAside(out var target, out var failure))
        {
            EngineConsole.LogWarning($"Device preferences file {FilePath} is corrupt ({reason}); kept as {Path.GetFileName(target)}, {outcome}.");
            return;
        }

        _mainBlocked = true;
        EngineConsole.LogError(
            $"Device preferences file {FilePath} is corrupt ({reason}) and could not be set aside ({failure}); it is left as it is, " +
            $"{outcome}, and changes go to {Path.GetFileName(LastGoodPath)}.");
    }

    /// <summary>
    /// Records SetAsidePath only on success. On failure the target is just the unmoved file, and
    /// the failure text is what callers use.
    /// </summary>
    private bool TryMoveAside(out string target, out string? failure)
    {
        try
        {
            // Qualified with Paths because plain SetAside would mean this class's own method.
            target = Paths.SetAside.Move(FilePath);
            SetAsidePath = target;
            failure = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            target = FilePath;
            failure = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Folders are checked first because File.Exists is false for them, which would pass them off
    /// as missing. A file that disappears between the check and the read comes back as unreadable,
    /// not missing.
    /// </summary>
    private static (FileKind Kind, byte[]? Content, string? Problem) Read(string path)
    {
        if (Directory.Exists(path))
        {
            return (FileKind.Unreadable, null, "it is a folder");
        }

        try
        {
            return File.Exists(path) ? (FileKind.Present, File.ReadAllBytes(path), null) : (FileKind.Missing, null, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (FileKind.Unreadable, null, ex.Message);
        }
    }

    /// <summary>
    /// Matches only names that begin with this file's own name and end in the temporary suffix. A
    /// failed delete ends the clean-up with a warning, but loading goes on.
    /// </summary>
    private void RemoveStaleTemporaryFiles()
    {
        // A crash between writing the temporary file and the rename leaves it behind; the target is intact.
        var folder = Path.GetDirectoryName(FilePath);
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var stale in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + ".*" + AtomicFile.TemporarySuffix))
            {
                File.Delete(stale);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning($"Device preferences: a stale temporary file could not be removed: {ex.Message}");
        }
    }

    /// <summary>
    /// Present says only that the bytes were read; whether they are well-formed is for Parse to
    /// tell.
    /// </summary>
    private enum FileKind
    {
        Missing,
        Present,
        Unreadable,
    }
}
