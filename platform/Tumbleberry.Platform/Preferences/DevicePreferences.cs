using System.Globalization;
using System.Text.Json;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Preferences;

/// <summary>
/// The device preferences store: int, float and string entries under text keys, each tagged with the type it
/// was written with, kept in one JSON file in the data folder. Changes live in memory until <see cref="Save"/>,
/// which replaces the file atomically; the host saves on pause and quit. A file that cannot be read is moved
/// aside under a new name (so nothing in it is lost) and the store starts empty.
/// </summary>
public sealed class DevicePreferences
{
    public const string FileName = "preferences.json";
    public const int FormatVersion = 1;

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public DevicePreferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public static DevicePreferences Open(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new DevicePreferences(Path.Combine(paths.PersistentDataPath, FileName));
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file found at start was moved, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Whether there are changes since the last load or successful save.</summary>
    public bool IsChanged
    {
        get
        {
            lock (gate)
            {
                return changed;
            }
        }
    }

    private bool changed;

    public int Count
    {
        get
        {
            lock (gate)
            {
                return entries.Count;
            }
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                return [.. entries.Keys];
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var entry) ? entry.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var entry) ? entry.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var entry) ? entry.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(PreferenceKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(PreferenceKind.Float, 0, value, null));

    /// <summary>Stores the text; null is stored as the empty text.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(PreferenceKind.String, 0, 0f, value ?? string.Empty));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    /// <summary>The type the entry was written with, or null when there is none.</summary>
    public PreferenceKind? GetKind(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out var entry) ? entry.Kind : null;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            changed |= entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            changed |= entries.Count > 0;
            entries.Clear();
        }
    }

    /// <summary>
    /// Writes the entries to the file if anything changed. Returns false, logs, and keeps the changes pending
    /// when the file cannot be written, so a later save can try again.
    /// </summary>
    public bool Save()
    {
        byte[] content;
        lock (gate)
        {
            if (!changed && File.Exists(FilePath))
            {
                return true;
            }

            content = Serialize();
            changed = false;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, content);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (gate)
            {
                changed = true;
            }

            EngineConsole.LogError($"Device preferences could not be saved to {FilePath}: {ex.Message}");
            return false;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.Equals(entry))
            {
                return;
            }

            entries[key] = entry;
            changed = true;
        }
    }

    private void Load()
    {
        RemoveStaleTemporaryFiles();
        byte[] content;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError($"Device preferences could not be read from {FilePath}: {ex.Message}; starting empty.");
            return;
        }

        try
        {
            foreach (var (key, entry) in Parse(content))
            {
                entries[key] = entry;
            }
        }
        catch (FormatException ex)
        {
            entries.Clear();
            SetAside(ex.Message);
        }
    }

    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            EngineConsole.LogWarning(
                $"Device preferences file {FilePath} is corrupt ({reason}); kept as {Path.GetFileName(target)}, starting empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError(
                $"Device preferences file {FilePath} is corrupt ({reason}) and could not be set aside: {ex.Message}; starting empty.");
        }
    }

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

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var (key, entry) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", entry.Int);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("type", "float");
                        if (float.IsFinite(entry.Float))
                        {
                            writer.WriteNumber("value", entry.Float);
                        }
                        else
                        {
                            // JSON numbers cannot hold NaN or infinities.
                            writer.WriteString("value", entry.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", entry.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static List<(string Key, Entry Entry)> Parse(byte[] content)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content);
        }
        catch (JsonException ex)
        {
            throw new FormatException("not valid JSON: " + ex.Message, ex);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out var version))
            {
                throw new FormatException("no format version");
            }

            if (version != FormatVersion)
            {
                throw new FormatException($"unknown format version {version}");
            }

            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("no entries");
            }

            var result = new List<(string, Entry)>();
            foreach (var property in list.EnumerateObject())
            {
                result.Add((property.Name, ParseEntry(property.Name, property.Value)));
            }

            return result;
        }
    }

    private static Entry ParseEntry(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type)
            || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var value))
        {
            throw new FormatException($"entry '{key}' has no type or value");
        }

        switch (type.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                return new Entry(PreferenceKind.Int, i, 0f, null);
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f):
                return new Entry(PreferenceKind.Float, 0, f, null);
            case "float" when value.ValueKind == JsonValueKind.String
                && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special):
                return new Entry(PreferenceKind.Float, 0, special, null);
            case "string" when value.ValueKind == JsonValueKind.String:
                return new Entry(PreferenceKind.String, 0, 0f, value.GetString());
            default:
                throw new FormatException($"entry '{key}' has an unknown type or a value of the wrong kind");
        }
    }

    private readonly record struct Entry(PreferenceKind Kind, int Int, float Float, string? Text);
}
