using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tumbleberry.LocalServices.KeyValue;

/// <summary>Secrets and data of the key-value store.</summary>
public sealed record KeyValueSettings
{
    /// <summary>Signs every answer; the game checks the signature with the same secret. A fresh random one by default, which no client knows.</summary>
    public string SharedSecret { get; init; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Keys the content-delivery read's request hash "h"; the shared secret when not set.</summary>
    public string? RequestHashSecret { get; init; }

    /// <summary>The values: namespace → key → variant → JSON object. Null looks for "content/backend/kvstore.json".</summary>
    public string? DataFile { get; init; }

    // The secrets stay out of the record's text form, so logging the options never shows them.
    public override string ToString() => nameof(KeyValueSettings) + " { DataFile = " + DataFile + " }";
}

/// <summary>
/// The store's values, read once from the data file. A file that is missing or unreadable leaves the store
/// without values: every read then answers a server error that says why, and the other services run on.
/// </summary>
public sealed class KeyValueStore
{
    public const string DataRelativePath = "content/backend/kvstore.json";
    public const int NamespaceOrKeyNotFound = 10000001;
    public const int ValueNotFound = 10000002;

    private const int KeptRequests = 32;

    private readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>>? _values;
    private readonly string? _unavailable;
    private readonly ConcurrentQueue<string> _received = new();

    public KeyValueStore(KeyValueSettings settings, string? dataFile)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(settings.SharedSecret))
        {
            throw new ArgumentException("The key-value store needs a shared secret.", nameof(settings));
        }

        Settings = settings;
        if (dataFile is null)
        {
            _unavailable = "The store's data file " + DataRelativePath + " was not found.";
            return;
        }

        try
        {
            _values = Parse(File.ReadAllText(dataFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            _unavailable = "The store's data file could not be read: " + e.Message;
        }
    }

    public KeyValueSettings Settings { get; }

    /// <summary>The bodies of the last API reads, oldest first: what the game sent, for whoever checks the wire.</summary>
    public IReadOnlyList<string> ReceivedRequests => [.. _received];

    /// <summary>Why the store has no values; null when it has them.</summary>
    public string? Unavailable => _unavailable;

    /// <summary>Base64 of the UTF-8 bytes of the lower-case hexadecimal MD5 of the text: the form of both digests.</summary>
    public static string Digest(string text) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)))));

    /// <summary>The answer's signature: the digest of the timestamp, "-" and the shared secret.</summary>
    public string Sign(long timestamp) => Digest(timestamp.ToString(CultureInfo.InvariantCulture) + "-" + Settings.SharedSecret);

    /// <summary>The content-delivery read's request hash: user id, namespace, key and variant, each followed by "-", then the secret.</summary>
    public string RequestHash(string userId, string contextNamespace, string key, string variant) =>
        Digest(userId + "-" + contextNamespace + "-" + key + "-" + variant + "-" + (Settings.RequestHashSecret ?? Settings.SharedSecret));

    internal void Record(string body)
    {
        _received.Enqueue(body);
        while (_received.Count > KeptRequests && _received.TryDequeue(out _))
        {
        }
    }

    /// <summary>The value's JSON text, or the store's error code and text.</summary>
    public (string? Json, int ErrorCode, string? Error) Find(string contextNamespace, string key, string variant)
    {
        if (_values is null)
        {
            return (null, 0, _unavailable);
        }

        if (!_values.TryGetValue(contextNamespace, out var keys) || !keys.TryGetValue(key, out var variants))
        {
            return (null, NamespaceOrKeyNotFound, "The namespace or the key is not in the store.");
        }

        return variants.TryGetValue(variant, out var json)
            ? (json, 0, null)
            : (null, ValueNotFound, "The key has no value for this variant.");
    }

    private static Dictionary<string, Dictionary<string, Dictionary<string, string>>> Parse(string text)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var result = new Dictionary<string, Dictionary<string, Dictionary<string, string>>>(StringComparer.Ordinal);
        foreach (var ns in Members(document.RootElement, "the file"))
        {
            var keys = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            foreach (var key in Members(ns.Value, ns.Name))
            {
                var variants = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var variant in Members(key.Value, ns.Name + "/" + key.Name))
                {
                    if (variant.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw new FormatException($"The value {ns.Name}/{key.Name}/{variant.Name} is no JSON object.");
                    }

                    variants[variant.Name] = variant.Value.GetRawText();
                }

                keys[key.Name] = variants;
            }

            result[ns.Name] = keys;
        }

        return result;
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement element, string where) =>
        element.ValueKind == JsonValueKind.Object
            ? element.EnumerateObject()
            : throw new FormatException($"Expected a JSON object in {where}.");
}
