using System.Text.Json;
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

    public string Path => path;

    /// <summary>After the SDK's data was deleted: nothing is written any more, so no file comes back.</summary>
    public bool Discarded => _discarded;

    public void Discard() => _discarded = true;

    /// <summary>The file's events in line order; a missing file reads as none.</summary>
    /// <param name="keep">Asked for each event read; one it refuses is left out and counted in <paramref name="refused"/>.</param>
    public List<Event> Load(Func<Event, bool>? keep, out int refused)
    {
        var events = new List<Event>();
        refused = 0;
        try
        {
            using var reader = new EncryptedLocalReader(path, keys.Key, keys.IV);
            var lineNumber = 0;
            while (reader.ReadLine() is { } line)
            {
                lineNumber++;
                Event ev;
                try
                {
                    ev = Event.FromJson(line);
                }
                catch (JsonException e)
                {
                    // One damaged line costs that event only; the lines after it are kept.
                    log.Error("Failed to load from buffer: line {0} is no event and is skipped.", lineNumber, e);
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
            log.Error("Failed to load from buffer", e);
        }

        return events;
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

            AtomicFile.Replace(temporary, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temporary is not null)
            {
                AtomicFile.TryDelete(temporary);
            }

            // The events stay in memory; the next write tries again.
            log.Error("The analytics buffer file could not be written.", e);
            return false;
        }
    }
}
