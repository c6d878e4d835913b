/*
 * Checks the prototypes that carry the settings of components, and the Kind facade over them. A
 * prototype can be read from JSON and puts its component on an entity through Fill. Kind looks its
 * values up in its Prototypes list at each access, so what it returns changes as soon as a
 * prototype is added.
 */
using System.Text.Json;
using Tumbleberry.Platform.Tests.Ecs.Sample;

namespace Tumbleberry.Platform.Tests.Ecs;

public class GeneratedPrototypeTests
{
    [Fact]
    public void A_prototype_holds_the_interfaces_settings_in_order_and_implements_it()
    {
        // Leaves out properties inherited from the prototype's base class, so only its own
        // settings are compared.
        var settings = typeof(LookComponentPrototype).GetProperties().Where(p => p.DeclaringType == typeof(LookComponentPrototype)).Select(p => p.Name);

        Assert.Equal(["Sprite", "Scale", "Handle"], settings);
        Assert.IsAssignableFrom<ILookComponent>(new LookComponentPrototype());
        Assert.IsAssignableFrom<BlueprintPrototype<LookComponent>>(new LookComponentPrototype());
    }

    [Fact]
    public void Data_read_into_a_prototype_keeps_the_components_initial_values_and_json_attributes()
    {
        var read = JsonSerializer.Deserialize<LookComponentPrototype>("""{ "Scale": 2 }""")!;
        // Handle has a value but is absent from the expected text, so the attribute that keeps it
        // out of JSON must be on the prototype's property too.
        var written = JsonSerializer.Serialize(new LookComponentPrototype { Handle = new object() });

        Assert.Equal(("blank", 2f), (read.Sprite, read.Scale));
        Assert.Equal("""{"Sprite":"blank","Scale":1}""", written);
    }

    [Fact]
    public void Filling_adds_the_component_then_replaces_it_and_passes_the_default_for_data_that_is_no_setting()
    {
        var entity = new BlueprintContext().CreateEntity();
        var prototype = new LookComponentPrototype { Sprite = "leaf", Scale = 2f };

        prototype.Fill(entity);
        // Frame is no setting of the prototype. The second Fill must bring it from 7 back to 0,
        // which shows that old data does not survive a replace.
        entity.look.Frame = 7;
        prototype.Sprite = "stem";
        prototype.Fill(entity);
        new PositionComponentPrototype { X = 1f, Y = 2f }.Fill(entity);
        new FrozenComponentPrototype().Fill(entity);

        Assert.Equal(("stem", 2f, 0), (entity.look.Sprite, entity.look.Scale, entity.look.Frame));
        Assert.Equal((1f, 2f), (entity.position.X, entity.position.Y));
        Assert.True(entity.isFrozen);
    }

    [Fact]
    public void The_facade_gives_defaults_and_ignores_writes_without_the_prototype_and_goes_through_it_with_one()
    {
        var kind = new Kind();
        // The value given without a prototype can differ from the component's initial one: Sprite
        // is null here, but "blank" once a prototype is added.
        var absent = (kind.Sprite, kind.Scale, kind.X, kind.IsFrozen);
        kind.Sprite = "lost";
        var look = new LookComponentPrototype();
        kind.Prototypes.Add(look);
        kind.Prototypes.Add(new FrozenComponentPrototype());
        var found = (kind.Sprite, kind.IsFrozen);
        kind.Sprite = "leaf";

        Assert.Equal((null, 1f, 0f, false), absent);
        Assert.Equal(("blank", true), found);
        Assert.Equal("leaf", look.Sprite);
    }

    [Fact]
    public void The_facade_only_reads_what_the_interface_only_reads_offers_no_other_data_and_keeps_its_own_members()
    {
        var kind = new Kind();
        kind.Prototypes.Add(new InfoComponentPrototype { Title = "theirs" });

        // Asked through reflection, because assigning to a read-only property would not compile.
        Assert.False(typeof(Kind).GetProperty(nameof(Kind.Scale))!.CanWrite);
        Assert.True(typeof(Kind).GetProperty(nameof(Kind.Handle))!.CanWrite);
        Assert.Null(typeof(Kind).GetProperty(nameof(LookComponent.Frame)));
        Assert.Equal("own", kind.Title);
    }
}
