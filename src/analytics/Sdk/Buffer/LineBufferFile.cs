using System.Security.Cryptography;
using System.Text.Json;
using Tarnwell.Framework.Core.Crypto;
using Tarnwell.Framework.Core.File;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Paths;

namespace Tarnwell.Analytics;

/// <summary>
/// The encrypted line file every line buffer kind keeps: one event's JSON a line under the SDK's file keys, in list
/// order. Reading costs a damaged line its own event only; writing goes to a twin that replaces the file, so a stop
/// mid-write leaves the previous file whole. Messages go to the owning buffer's logger.
/// </summary>
internal sealed class LineBufferFile(string path, AnalyticsFileKeys keys, Logger log)
{
    private volatile bool _discarded;
    private bool _writeFailing;

    public string Path => path;

    /// <summary>After the SDK's data was deleted: nothing is written any more, so no file comes back.</summary>
    public bool Discarded => _discarded;

    public void Discard() => _discarded = true;

    /// <summary>
    /// The file's events in line order; a missing file reads as none. A folder or an unreadable file in its place is
    /// set aside, and a file with unreadable lines (a damaged line, or lines under another build's key) is copied aside
    /// before the next write leaves them out, each with one warning.
    /// </summary>
    /// <param name="keep">Asked for each event read; one it refuses is left out and counted in <paramref name="refused"/>.</param>
    public List<Event> Load(Func<Event, bool>? keep, out int refused)
    {
        var events = new List<Event>();
        refused = 0;
        var unreadable = 0;
        try
        {
            if (Directory.Exists(path))
            {
                SetAsideWhole("it is a folder");
                return events;
            }

            if (!File.Exists(path))
            {
                return events;
            }

            var converter = new RijndaelConverter(keys.Key, keys.IV);
            foreach (var line in File.ReadLines(path))
            {
                if (line.Length == 0)
                {
                    continue;
                }

                Event ev;
                try
                {
                    ev = Event.FromJson(converter.Decrypt(line));
                }
                catch (Exception e) when (e is JsonException or FormatException or CryptographicException)
                {
                    // One damaged line costs that event only; the lines after it are kept.
                    unreadable++;
                    continue;
                }

                if (keep is null || keep(ev))
                {
                    events.Add(ev);
                }
                else
                {
                    refused++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAsideWhole("it cannot be read: " + e.Message);
            return events;
        }

        if (unreadable > 0)
        {
            KeepCopy(unreadable, events.Count);
        }

        return events;
    }

    private void SetAsideWhole(string why)
    {
        try
        {
            var aside = SetAside.Move(path);
            log.Warn("Failed to load from buffer: '{0}' is set aside as '{1}' ({2}); a new buffer file is made.", path, System.IO.Path.GetFileName(aside), why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn("Failed to load from buffer: '{0}' ({1}) could not be set aside either: {2}", path, why, e.Message);
        }
    }

    private void KeepCopy(int unreadable, int read)
    {
        try
        {
            var copy = SetAside.FreeName(path, SetAside.Marker, p => File.Exists(p) || Directory.Exists(p));
            File.Copy(path, copy);
            log.Warn(
                "Failed to load from buffer: {0} line(s) of '{1}' could not be read and {2} could; the file as it was is kept as '{3}'.",
                unreadable,
                path,
                read,
                System.IO.Path.GetFileName(copy));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn("Failed to load from buffer: {0} line(s) of '{1}' could not be read, and no copy could be kept: {2}", unreadable, path, e.Message);
        }
    }

    /// <summary>Each event's JSON; an event that cannot be serialised is left out of this write only.</summary>
    public List<string> Lines(IEnumerable<Event> events)
    {
        var lines = new List<string>();
        foreach (var ev in events)
        {
            try
            {
                lines.Add(ev.ToJson());
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                log.Debug("An error occured while serializing & writing event to stream.", e);
            }
        }

        return lines;
    }

    /// <summary>True once the file holds exactly <paramref name="lines"/>; false, logged, when it was not written.</summary>
    public bool Write(IReadOnlyList<string> lines)
    {
        if (_discarded)
        {
            return false;
        }

        string? temporary = null;
        try
        {
            temporary = AtomicFile.CreateTemporaryFile(path);
            using (var writer = new EncryptedLocalWriter(temporary, keys.Key, keys.IV))
            {
                foreach (var line in lines)
                {
                    writer.WriteLine(line);
                }
            }

            if (Directory.Exists(path))
            {
                SetAsideWhole("it is a folder");
            }

            AtomicFile.Replace(temporary, path);
            if (_writeFailing)
            {
                _writeFailing = false;
                log.Info("The analytics buffer file is written again.");
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temporary is not null)
            {
                AtomicFile.TryDelete(temporary);
            }

            // The events stay in memory; the next write tries again. A disk that stays full is told once, not per write.
            if (!_writeFailing)
            {
                _writeFailing = true;
                log.Warn("The analytics buffer file could not be written ({0}); its events are kept in memory and written with the next change.", e.Message);
            }

            return false;
        }
    }
}
