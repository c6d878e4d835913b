using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleberry.ContentTool;

/// <summary>What the generator made: each sprite's key, pixel size, pixels per unit and pivot, with extra facts per kind.</summary>
public sealed class Manifest
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly bool _write;

    public Manifest(bool write = true) => this._write = write;

    public List<SpriteEntry> Sprites { get; } = [];

    public Dictionary<string, Canvas> Made { get; } = new(StringComparer.Ordinal);

    public void Add(string key, Canvas canvas, float ppu, string content, Dictionary<string, object>? extra = null)
    {
        Made[key] = canvas;
        if (_write)
        {
            canvas.Save(Path.Combine(content, key + ".png"));
        }

        Sprites.Add(new SpriteEntry(key, canvas.Width, canvas.Height, 100f / ppu, extra));
    }

    public void Save(string path)
    {
        var doc = new { pivot = "centre", loaderPixelsPerUnit = 100, sprites = Sprites.OrderBy(s => s.Key, StringComparer.Ordinal) };
        File.WriteAllText(path, JsonSerializer.Serialize(doc, Options) + "\n");
    }
}

/// <summary><see cref="TrueSizeScale"/>: the root scale at which the PNG, read at 100 pixels a unit, shows at the size it was drawn for.</summary>
public sealed record SpriteEntry(string Key, int Width, int Height, float TrueSizeScale, Dictionary<string, object>? Facts);
