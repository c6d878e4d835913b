/*
 * Checks the layer table: its default names, loading from JSON, the ignored pairs, and its effect
 * in a running world. All but the last test work on `PhysicsLayers` alone; the last one installs a
 * loaded table in an engine and watches a ball fall through a floor.
 */
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Platform.Tests.Physics;

public sealed class PhysicsLayersTests
{
    [Fact]
    public void The_default_layers_have_the_board_names_and_no_collisions_touches_nothing()
    {
        var layers = PhysicsLayers.Default;
        var none = layers.NameToLayer(PhysicsLayers.NoCollisions);
        Assert.Equal(0, layers.NameToLayer(PhysicsLayers.DefaultLayerName));
        Assert.All(
            new[] { PhysicsLayers.NoCollisions, PhysicsLayers.Interactive, PhysicsLayers.Merging, PhysicsLayers.Merged },
            n => Assert.InRange(layers.NameToLayer(n), 1, 31));
        // A mask of 0 has no layer bit set, so this layer collides with nothing, itself included.
        Assert.Equal(0, layers.CollisionMask(none));
        Assert.False(layers.Collides(layers.NameToLayer(PhysicsLayers.Interactive), none));
        Assert.True(layers.Collides(layers.NameToLayer(PhysicsLayers.Interactive), layers.NameToLayer(PhysicsLayers.Merged)));
        // Names are matched with their case, and an unknown name gives -1 instead of an exception.
        Assert.Equal(-1, layers.NameToLayer("interactive"));
        Assert.Equal(-1, layers.NameToLayer(string.Empty));
    }

    [Fact]
    public void Ignored_pairs_from_data_are_symmetric_and_masks_combine_names()
    {
        var layers = PhysicsLayers.FromJson(
            """
            { "layers": [ { "index": 3, "name": "A" }, { "index": 7, "name": "B" }, { "index": 31, "name": "C" } ],
              "ignore": [ [ "A", "B" ], [ "C", "C" ] ], "comment": "unknown members are skipped" }
            """);

        Assert.False(layers.Collides(3, 7));
        Assert.False(layers.Collides(7, 3));
        Assert.False(layers.Collides(31, 31));
        Assert.True(layers.Collides(3, 31));
        Assert.True(layers.Collides(0, 7));
        // Each known name sets the bit of its index, here bits 3 and 31, and "missing" adds
        // nothing. Bit 31 is the sign bit, so the mask is a negative int, which callers must not
        // take for an error.
        Assert.Equal((1 << 3) | (1 << 31), layers.GetMask("A", "C", "missing"));
        // Layer 0 keeps its name although the data does not list it; an index without a name gives
        // an empty string.
        Assert.Equal("Default", layers.LayerToName(0));
        Assert.Equal(string.Empty, layers.LayerToName(12));
    }

    /// <summary>
    /// The cases cover text that is not JSON, wrong value kinds, indices outside 0 to 31, an empty
    /// name, an index or a name used twice, an ignored pair with an unknown name, and a pair with
    /// one member only.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "layers": { "index": 1 } }""")]
    [InlineData("""{ "layers": [ { "index": 32, "name": "X" } ] }""")]
    [InlineData("""{ "layers": [ { "index": -1, "name": "X" } ] }""")]
    [InlineData("""{ "layers": [ { "index": 4, "name": "" } ] }""")]
    [InlineData("""{ "layers": [ { "index": 4, "name": "X" }, { "index": 4, "name": "Y" } ] }""")]
    [InlineData("""{ "layers": [ { "index": 4, "name": "X" }, { "index": 5, "name": "X" } ] }""")]
    [InlineData("""{ "layers": [ { "index": 4, "name": "X" } ], "ignore": [ [ "X", "Nope" ] ] }""")]
    [InlineData("""{ "ignore": [ [ "Default" ] ] }""")]
    public void Malformed_layer_data_is_refused_with_a_reason(string json)
    {
        var e = Assert.Throws<FormatException>(() => PhysicsLayers.FromJson(json));
        Assert.StartsWith("Physics layer data", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_world_installed_with_project_layers_filters_contacts_by_them()
    {
        var layers = PhysicsLayers.FromJson(
            """{ "layers": [ { "index": 5, "name": "Ghost" } ], "ignore": [ [ "Ghost", "Default" ] ] }""");
        using var bed = new PhysicsTestBed(new PhysicsSettings { Layers = layers });
        bed.Wall("floor", new System.Numerics.Vector2(0, -0.5f), new System.Numerics.Vector2(20, 1));
        // Starts at resting height, so without the ignored pair it would stay on the floor.
        var ghost = bed.Ball("ghost", new System.Numerics.Vector2(0, 0.5f));
        ghost.SceneObject.Layer = 5;

        bed.RunSeconds(1);

        Assert.True(PhysicsTestBed.Position(ghost).Y < -1);
        // The bed has already installed a world, and an engine accepts no second one.
        Assert.Throws<InvalidOperationException>(() => PhysicsWorld.Install(bed.Engine, PhysicsSettings.Default));
    }
}
