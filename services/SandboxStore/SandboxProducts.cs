using System.Text.Json;
using System.Text.RegularExpressions;
using Tumbleberry.LocalServices.Backend;

namespace Tumbleberry.LocalServices.SandboxStore;

/// <summary>One product the sandbox store sells: its SKU, its texts and its price with the price's text.</summary>
public sealed record SandboxProduct(string Sku, string Title, string Description, decimal Price, string Currency, string PriceText);

/// <summary>The sandbox store's catalogue, read from "content/backend/sandbox-store.json" (or the file a host names).</summary>
public sealed partial class SandboxProducts
{
    public const string DataRelativePath = "content/backend/sandbox-store.json";

    private SandboxProducts(IReadOnlyList<SandboxProduct> all)
    {
        All = all;
        BySku = all.ToDictionary(p => p.Sku, StringComparer.Ordinal);
    }

    public static SandboxProducts None { get; } = new([]);

    public IReadOnlyList<SandboxProduct> All { get; }

    public IReadOnlyDictionary<string, SandboxProduct> BySku { get; }

    /// <exception cref="InvalidDataException">The file is not a catalogue: the message says what is wrong.</exception>
    public static SandboxProducts Load(string path)
    {
        var file = JsonSerializer.Deserialize<CatalogueFile>(File.ReadAllText(path), WireJson.Options)
            ?? throw new InvalidDataException(path + " holds no catalogue.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in file.Products)
        {
            // A SKU is part of a receipt's text, so it keeps to the receipt's characters.
            if (!SkuPattern().IsMatch(p.Sku ?? string.Empty) || !seen.Add(p.Sku!))
            {
                throw new InvalidDataException($"{path}: the SKU \"{p.Sku}\" is not 1 to 64 of A-Z a-z 0-9 _ . - or is listed twice.");
            }

            if (p.Price < 0 || string.IsNullOrEmpty(p.Title) || string.IsNullOrEmpty(p.PriceText) || p.Currency is not { Length: 3 })
            {
                throw new InvalidDataException($"{path}: \"{p.Sku}\" needs a title, a price of 0 or more, its text and a three-letter currency.");
            }
        }

        return new SandboxProducts(file.Products);
    }

    private sealed record CatalogueFile(List<SandboxProduct> Products);

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex SkuPattern();
}
