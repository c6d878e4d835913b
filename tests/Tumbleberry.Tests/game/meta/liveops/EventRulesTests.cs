/*
 * Checks how the rules_data of an event document becomes a typed rules record, and how an event
 * type name leads to a model type. Document wraps a rules text in a small event document and
 * converts it the way a stored dictionary is converted, and the tests look at the record or at the
 * console messages. ConsoleCapture has to be opened before the conversion, or its messages are
 * lost.
 */
using System.Text.Json;
using Game.Ecs;
using Game.Meta.Models;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.LiveOps;

public sealed class EventRulesTests
{
    private const string Rules = """
        {"type":"collect_attachable_object_event","min_amount_per_level":2,"max_amount_per_level":4,
         "object_tags":["APPLE","PEAR"],"default_tags":["FRUIT"],"event_object_id":"spring_butterfly"}
        """;

    /// <summary>
    /// The rules text is pasted in unquoted, so it must be valid JSON itself. Reading into object
    /// values leaves each top-level value a JsonElement, which FromDictionary then has to turn into
    /// typed members. The result is null when the conversion fails.
    /// </summary>
    private static PellanEventData? Document(string rules) =>
        KVSUtils.FromDictionary<PellanEventData>(JsonSerializer.Deserialize<Dictionary<string, object?>>(
            "{\"id\":\"spring\",\"version\":1,\"achievement_category_id\":\"spring\",\"rules_data\":" + rules + "}"));

    [Fact]
    public void A_rules_object_reads_into_the_record_its_type_names_with_exactly_its_values()
    {
        var rules = Assert.IsType<CollectAttachableObjectEventRulesData>(Document(Rules)!.RulesData);

        Assert.Equal(2, rules.MinAmountPerLevel);
        Assert.Equal(4, rules.MaxAmountPerLevel);
        Assert.Equal([ObjectTagType.APPLE, ObjectTagType.PEAR], rules.ObjectTags);
        Assert.Equal([ObjectTagType.FRUIT], rules.DefaultTags);
        Assert.Equal("spring_butterfly", rules.EventObjectId);
        Assert.Equal("collect_attachable_object_event", rules.Type);
    }

    /// <summary>
    /// The first row names a real .NET type, which must not be looked up by reflection. The second
    /// has no type at all, which is reported as an empty name. Either way the document survives
    /// with null rules.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"System.IO.FileInfo","min_amount_per_level":2}""", "System.IO.FileInfo")]
    [InlineData("""{"min_amount_per_level":2}""", "")]
    public void A_type_the_table_does_not_know_gives_no_rules_and_says_so_twice(string rules, string type)
    {
        using var console = new ConsoleCapture();

        var document = Document(rules);

        Assert.NotNull(document);
        Assert.Null(document.RulesData);
        Assert.NotEmpty(console.Containing("[LiveOps] Event type " + type + " not mapped to an event rule data type."));
        Assert.NotEmpty(console.Containing(LiveOpsEventRuleJsonConverter.UnknownTypeMessage + " \"" + type + "\"."));
    }

    /// <summary>
    /// The tag replaces "PEAR" with its quotes, so the last row puts a bare number into the array.
    /// Enum.Parse would accept "1" and "APPLE, PEAR", so these rows show that only a single exact
    /// name counts.
    /// </summary>
    [Theory]
    [InlineData("\"APPEL\"")]
    [InlineData("\"1\"")]
    [InlineData("\"APPLE, PEAR\"")]
    [InlineData("12")]
    public void A_tag_that_is_no_tag_name_fails_the_whole_document_with_a_clear_message(string tag)
    {
        using var console = new ConsoleCapture();

        var document = Document(Rules.Replace("\"PEAR\"", tag, StringComparison.Ordinal));

        Assert.Null(document);
        Assert.NotEmpty(console.Containing(KVSUtils.ConversionErrorMessage));
        Assert.NotEmpty(console.Containing("is not a board-object tag name"));
    }

    /// <summary>
    /// The variable is typed as the interface on purpose: the serializer picks its converter by
    /// that static type, and the type name must be written for the text to be readable again.
    /// </summary>
    [Fact]
    public void Rules_written_as_the_interface_read_back_the_same()
    {
        IEventRulesData rules = Assert.IsType<CollectAttachableObjectEventRulesData>(Document(Rules)!.RulesData);

        var again = Assert.IsType<CollectAttachableObjectEventRulesData>(JsonSerializer.Deserialize<IEventRulesData>(JsonSerializer.Serialize(rules)));

        Assert.Equal([ObjectTagType.APPLE, ObjectTagType.PEAR], again.ObjectTags);
        Assert.Equal(4, again.MaxAmountPerLevel);
    }

    /// <summary>
    /// The lookup goes by the type text of the document; the name of the model class itself is not
    /// a key.
    /// </summary>
    [Fact]
    public void The_model_table_knows_the_one_event_type_and_nothing_else()
    {
        using var console = new ConsoleCapture();

        Assert.True(LiveOpsDataUtility.TryGetEventModelType("collect_attachable_object_event", out var model));
        Assert.Equal(typeof(CollectAttachableObjectEventModel), model);
        Assert.False(LiveOpsDataUtility.TryGetEventModelType("CollectAttachableObjectEventModel", out _));
        Assert.NotEmpty(console.Containing("[LiveOps] Event type CollectAttachableObjectEventModel not mapped to an event model type."));
    }
}
