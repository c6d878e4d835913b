using System.Collections.Frozen;
using System.Text;

namespace Tumbleberry.Platform.Assets;

/// <summary>
/// The catalogue of the content folder, built once by listing it. A key is the file's path relative to the
/// folder without its extension, with forward slashes ("sprites/fruit/cherry"). Loads go through the listing:
/// a key is never joined into a path, so a key taken from data or from the network cannot reach a file
/// outside the folder. Files of different kinds may share a key; the loader then names the extension.
/// </summary>
public sealed class AssetCatalogue
{
    private static readonly EnumerationOptions Listing = new()
    {
        RecurseSubdirectories = true,
        // Hidden files are editor and VCS litter; links could lead outside the folder.
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
        IgnoreInaccessible = true,
    };

    private readonly FrozenDictionary<string, AssetEntry[]> _byKey;

    public AssetCatalogue(string contentPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentPath);
        ContentPath = Path.GetFullPath(contentPath);
        var found = new Dictionary<string, List<AssetEntry>>(StringComparer.Ordinal);
        if (Directory.Exists(ContentPath))
        {
            foreach (var file in Directory.EnumerateFiles(ContentPath, "*", Listing))
            {
                var relative = Path.GetRelativePath(ContentPath, file).Replace('\\', '/');
                var extension = Path.GetExtension(relative);
                var key = relative[..^extension.Length];
                if (key.Length == 0 || key.EndsWith('/'))
                {
                    continue;
                }

                if (!found.TryGetValue(key, out var list))
                {
                    found[key] = list = [];
                }

                list.Add(new AssetEntry(key, extension.ToLowerInvariant(), file));
            }
        }

        _byKey = found.ToFrozenDictionary(
            p => p.Key,
            p => p.Value.OrderBy(e => e.Extension, StringComparer.Ordinal).ToArray(),
            StringComparer.Ordinal);
    }

    public string ContentPath { get; }

    public IEnumerable<string> Keys => _byKey.Keys;

    public int Count => _byKey.Count;

    public bool Contains(string key) => key is not null && _byKey.ContainsKey(key);

    /// <summary>All files under <paramref name="key"/>, ordered by extension; empty when there are none.</summary>
    public IReadOnlyList<AssetEntry> Find(string key) =>
        key is not null && _byKey.TryGetValue(key, out var list) ? list : [];

    /// <summary>
    /// Finds the file under <paramref name="key"/>; with several kinds under one key, <paramref name="extension"/>
    /// (".png" or "png") picks one and without it the lookup fails rather than guess.
    /// </summary>
    public bool TryFind(string key, string? extension, out AssetEntry entry)
    {
        entry = null!;
        if (key is null || !_byKey.TryGetValue(key, out var list))
        {
            return false;
        }

        if (extension is null)
        {
            if (list.Length != 1)
            {
                return false;
            }

            entry = list[0];
            return true;
        }

        var wanted = NormaliseExtension(extension);
        foreach (var candidate in list)
        {
            if (candidate.Extension == wanted)
            {
                entry = candidate;
                return true;
            }
        }

        return false;
    }

    public AssetEntry Get(string key, string? extension = null)
    {
        if (TryFind(key, extension, out var entry))
        {
            return entry;
        }

        var list = Find(key);
        if (list.Count > 1 && extension is null)
        {
            throw new AssetNotFoundException(key,
                $"Asset key '{key}' names several files ({string.Join(", ", list.Select(e => e.RelativePath))}); give the extension.");
        }

        throw new AssetNotFoundException(key, extension is null
            ? $"No asset with key '{key}' in the content folder."
            : $"No asset with key '{key}' and extension '{NormaliseExtension(extension)}' in the content folder.");
    }

    public byte[] LoadBytes(string key, string? extension = null) => File.ReadAllBytes(Get(key, extension).FullPath);

    public string LoadText(string key, string? extension = null) =>
        File.ReadAllText(Get(key, extension).FullPath, Encoding.UTF8);

    public Stream OpenRead(string key, string? extension = null) =>
        new FileStream(Get(key, extension).FullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);

    /// <summary>A missing key fails the task rather than the call; the continuation comes back to the caller's context.</summary>
    public async Task<byte[]> LoadBytesAsync(string key, string? extension = null, CancellationToken cancellationToken = default)
    {
        return await File.ReadAllBytesAsync(Get(key, extension).FullPath, cancellationToken).ConfigureAwait(true);
    }

    public async Task<string> LoadTextAsync(string key, string? extension = null, CancellationToken cancellationToken = default)
    {
        return await File.ReadAllTextAsync(Get(key, extension).FullPath, Encoding.UTF8, cancellationToken).ConfigureAwait(true);
    }

    private static string NormaliseExtension(string extension) =>
        (extension.StartsWith('.') ? extension : "." + extension).ToLowerInvariant();
}
