/*
 * Turns a JSON description into a name table and 32 collision bitmasks, then answers lookups by
 * name, index or mask. FromJson is the only way in: it parses the text, builds an instance through
 * the private constructor, has ReadLayer fill the names and then ReadIgnore clear mask bits. The
 * arrays are written only during that load, and the public lookups only read them. Malformed data
 * stops a load with an exception, whereas lookups answer an unknown name or index with a neutral
 * value: -1, an empty string, 0 or false.
 */
using System.Text.Json;

namespace Tumbleberry.Platform.Physics;

/// <summary>
/// The 32 physics layers by name and which pairs of them collide. Every pair collides unless the data
/// says otherwise; the matrix is symmetric by construction. Read from project data, fixed for the world's life.
/// </summary>
/// <remarks>
/// Data form:
/// <code>
/// { "layers": [ { "index": 8, "name": "NoCollisions" } ],
///   "ignore": [ [ "NoCollisions", "*" ] ] }
/// </code>
/// "*" stands for every layer. Layer 0 is "Default" unless the data names it.
/// </remarks>
public sealed class PhysicsLayers
{
    /// <summary>
    /// One bit of an int mask stands for one layer, so this cannot grow past 32 without widening
    /// the mask type.
    /// </summary>
    public const int Count = 32;
    /// <summary>
    /// In two's complement -1 has all 32 bits set, so a mask of this value includes layer 31, the
    /// sign bit.
    /// </summary>
    public const int AllLayers = -1;
    public const string DefaultLayerName = "Default";
    public const string NoCollisions = "NoCollisions";
    public const string Interactive = "Interactive";
    public const string Merging = "Merging";
    public const string Merged = "Merged";

    private const string Everything = "*";

    private readonly string[] _names = new string[Count];
    /// <summary>
    /// Bit j of entry i is set while layers i and j collide; bit i of entry j must always agree
    /// with it.
    /// </summary>
    private readonly int[] _collisionMasks = new int[Count];

    private PhysicsLayers()
    {
        // Unnamed slots hold an empty string rather than null, which LayerToName can return as it
        // is.
        Array.Fill(_names, string.Empty);
        Array.Fill(_collisionMasks, AllLayers);
        _names[0] = DefaultLayerName;
    }

    /// <summary>The board's layers, for worlds made without project data: nothing touches "NoCollisions".</summary>
    public static PhysicsLayers Default { get; } = FromJson(
        """
        {
          "layers": [
            { "index": 8, "name": "NoCollisions" },
            { "index": 9, "name": "Interactive" },
            { "index": 10, "name": "Merging" },
            { "index": 11, "name": "Merged" }
          ],
          "ignore": [ [ "NoCollisions", "*" ] ]
        }
        """);

    public static PhysicsLayers FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // Callers see one exception type for bad syntax and for a bad structure; the parser's
            // own error stays as the inner exception.
            throw new FormatException($"Physics layer data is not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("Physics layer data must be a JSON object.");
            }

            var result = new PhysicsLayers();
            // Tracks which indices the data itself has named, so an entry may replace the built-in
            // name of layer 0 once while a second entry for the same index is refused.
            var named = new bool[Count];
            // Layers are read before the ignore list wherever they stand in the JSON, because
            // ignore entries are resolved through the names stored here. Either property may be
            // absent.
            if (root.TryGetProperty("layers", out var layers))
            {
                foreach (var entry in ArrayOf(layers, "layers"))
                {
                    result.ReadLayer(entry, named);
                }
            }

            if (root.TryGetProperty("ignore", out var ignore))
            {
                foreach (var pair in ArrayOf(ignore, "ignore"))
                {
                    result.ReadIgnore(pair);
                }
            }

            return result;
        }
    }

    /// <summary>The layer index of <paramref name="name"/> (ordinal), or -1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        // Without this guard an empty name would match the first unnamed slot and return its
        // index.
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(_names, name);
    }

    /// <summary>The name of a layer, empty for an unnamed one.</summary>
    public string LayerToName(int layer) => IsIndex(layer) ? _names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>The mask of the layers that <paramref name="layer"/> collides with.</summary>
    public int CollisionMask(int layer) => IsIndex(layer) ? _collisionMasks[layer] : 0;

    /// <summary>
    /// Tests against zero rather than for a positive result, since the bit of layer 31 makes the
    /// value negative.
    /// </summary>
    public bool Collides(int layerA, int layerB) =>
        IsIndex(layerA) && IsIndex(layerB) && (_collisionMasks[layerA] & (1 << layerB)) != 0;

    /// <summary>
    /// The cast folds both bounds into one comparison: -1 becomes 4294967295 and fails, as does 32.
    /// </summary>
    internal static bool IsIndex(int layer) => (uint)layer < Count;

    private static JsonElement.ArrayEnumerator ArrayOf(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Array
            ? element.EnumerateArray()
            : throw new FormatException($"Physics layer data: \"{what}\" must be an array.");

    private void ReadLayer(JsonElement entry, bool[] named)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("index", out var indexElement)
            || !indexElement.TryGetInt32(out var index)
            || !entry.TryGetProperty("name", out var nameElement)
            || nameElement.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("Physics layer data: each layer needs an integer \"index\" and a string \"name\".");
        }

        var name = nameElement.GetString()!;
        if (!IsIndex(index))
        {
            throw new FormatException($"Physics layer data: layer index {index} is outside 0..{Count - 1}.");
        }

        // "*" is reserved, since an ignore entry could not tell a layer of that name from the
        // wildcard.
        if (name.Length == 0 || name == Everything)
        {
            throw new FormatException($"Physics layer data: layer {index} has no usable name.");
        }

        if (named[index])
        {
            throw new FormatException($"Physics layer data: layer {index} is named twice.");
        }

        // The search also finds "Default" on layer 0, so another layer can take that name only
        // after an earlier entry has renamed layer 0.
        var existing = NameToLayer(name);
        if (existing >= 0 && existing != index)
        {
            throw new FormatException($"Physics layer data: the name \"{name}\" is given to layers {existing} and {index}.");
        }

        _names[index] = name;
        named[index] = true;
    }

    private void ReadIgnore(JsonElement pair)
    {
        if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
            || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
        {
            throw new FormatException("Physics layer data: each \"ignore\" entry is a pair of layer names.");
        }

        // Each side becomes a mask, so a single name and the wildcard share the loops below. With
        // NoCollisions on layer 8, the pair with "*" gives a = 256 and b = -1: entry 8 ends at 0,
        // and the other entries lose bit 8.
        var a = LayersNamed(pair[0].GetString()!);
        var b = LayersNamed(pair[1].GetString()!);
        for (var i = 0; i < Count; i++)
        {
            if ((a & (1 << i)) == 0)
            {
                continue;
            }

            for (var j = 0; j < Count; j++)
            {
                if ((b & (1 << j)) != 0)
                {
                    // Both directions are cleared together to keep the matrix symmetric. When i
                    // equals j, the layer stops colliding with itself.
                    _collisionMasks[i] &= ~(1 << j);
                    _collisionMasks[j] &= ~(1 << i);
                }
            }
        }
    }

    private int LayersNamed(string name)
    {
        if (name == Everything)
        {
            return AllLayers;
        }

        // Unlike GetMask, an unknown name is an error here, so a misspelt ignore entry fails the
        // load instead of leaving the pair colliding.
        var layer = NameToLayer(name);
        return layer >= 0
            ? 1 << layer
            : throw new FormatException($"Physics layer data: \"ignore\" names the unknown layer \"{name}\".");
    }
}
