using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;

namespace Game.Ecs;

/// <summary>
/// The physics layers of the board and the pairs of them that collide, as board data writes them: every pair
/// not listed is kept apart. Layers the data does not name keep colliding with every layer, as the physics
/// layer's own default.
/// </summary>
public sealed class PhysicsLayersData : IJsonOnDeserialized
{
    /// <summary>The layers the board's code moves objects to by name.</summary>
    public static readonly IReadOnlyList<string> RequiredLayers =
        [PhysicsLayers.NoCollisions, PhysicsLayers.Interactive, PhysicsLayers.Merging, PhysicsLayers.Merged];

    [JsonRequired]
    public List<PhysicsLayerEntry> Layers { get; set; } = [];

    /// <summary>Pairs of layer names whose objects collide (and whose triggers see each other).</summary>
    [JsonRequired]
    public List<string[]> Collisions { get; set; } = [];

    /// <summary>The matrix for the physics world; made when the data is read.</summary>
    [JsonIgnore]
    public PhysicsLayers Matrix { get; private set; } = PhysicsLayers.Default;

    void IJsonOnDeserialized.OnDeserialized()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layer in Layers)
        {
            names.Add(layer.Name);
        }

        foreach (var required in RequiredLayers)
        {
            if (!names.Contains(required))
            {
                throw new JsonException($"layers must name the layer \"{required}\": the board moves objects to it by name.");
            }
        }

        var colliding = new HashSet<(string, string)>();
        for (var i = 0; i < Collisions.Count; i++)
        {
            var pair = Collisions[i];
            if (pair is not { Length: 2 })
            {
                throw new JsonException($"collisions[{i}] is not a pair of layer names.");
            }

            foreach (var name in pair)
            {
                if (!names.Contains(name))
                {
                    throw new JsonException($"collisions[{i}] names the layer \"{name}\", which layers does not declare.");
                }

                // The held object is on it so that it cannot push the pile while the player aims.
                if (name == PhysicsLayers.NoCollisions)
                {
                    throw new JsonException($"collisions[{i}]: the layer \"{PhysicsLayers.NoCollisions}\" collides with nothing.");
                }
            }

            colliding.Add((pair[0], pair[1]));
            colliding.Add((pair[1], pair[0]));
        }

        try
        {
            Matrix = PhysicsLayers.FromJson(PlatformForm(colliding));
        }
        catch (FormatException e)
        {
            throw new JsonException(e.Message, e);
        }
    }

    // The physics layer reads which pairs to keep apart; the data lists the pairs that meet.
    private string PlatformForm(HashSet<(string, string)> colliding)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("layers");
            foreach (var layer in Layers)
            {
                writer.WriteStartObject();
                writer.WriteNumber("index", layer.Index);
                writer.WriteString("name", layer.Name);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("ignore");
            for (var i = 0; i < Layers.Count; i++)
            {
                for (var j = i; j < Layers.Count; j++)
                {
                    if (!colliding.Contains((Layers[i].Name, Layers[j].Name)))
                    {
                        writer.WriteStartArray();
                        writer.WriteStringValue(Layers[i].Name);
                        writer.WriteStringValue(Layers[j].Name);
                        writer.WriteEndArray();
                    }
                }
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>One named physics layer.</summary>
public sealed class PhysicsLayerEntry
{
    [JsonRequired]
    public int Index { get; set; }

    [JsonRequired]
    public string Name { get; set; } = string.Empty;
}

/// <summary>Puts the board data's physics settings into an engine's physics world.</summary>
public static class BoardPhysics
{
    /// <summary>
    /// Makes the engine's physics world with the data's layers and gravity, or, when the engine already has a
    /// world, gives it the data's gravity; layers are fixed for a world's life, so a world made earlier with other
    /// layers keeps them and a warning says so.
    /// </summary>
    public static PhysicsWorld Apply(GameEngine engine, BoardData data)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(data);
        var world = engine.GetExtension<PhysicsWorld>() ?? PhysicsWorld.Install(engine, data.PhysicsSettings);
        if (!SameMatrix(world.Layers, data.PhysicsLayers))
        {
            Logger.Global.Warn("[BoardPhysics] The physics world was made before the board data; it keeps its own layer collision matrix.");
        }

        world.Gravity = data.GameplayConfig.Gravity;
        return world;
    }

    /// <summary>Whether two matrices name the same layers and let the same pairs collide.</summary>
    public static bool SameMatrix(PhysicsLayers a, PhysicsLayers b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        for (var layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            if (a.LayerToName(layer) != b.LayerToName(layer) || a.CollisionMask(layer) != b.CollisionMask(layer))
            {
                return false;
            }
        }

        return true;
    }
}
