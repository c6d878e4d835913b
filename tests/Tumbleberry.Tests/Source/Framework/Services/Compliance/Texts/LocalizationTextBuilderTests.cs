/*
 * Checks how a text with numbered placeholders gets its values, both through Localization
 * (GetDefault and GetBuilder) and on a LocalizationTextBuilder made directly. Positional arguments
 * fill the slots in the order of the required names, and GetDefault then puts the system's own
 * values over them. A slot still empty after that leads to an ArgumentException. The two types log
 * separately: the service reports missing arguments and unknown keys, the builder reports surplus
 * or unneeded ones.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Compliance.Texts;

/// <summary>Placeholders are filled from the caller's arguments and then the system's own, and a gap is refused.</summary>
[Collection(TextLogs.Name)]
public sealed class LocalizationTextBuilderTests : IDisposable
{
    /// <summary>
    /// One watch for each type, because the assertions also check which of the two wrote a message.
    /// </summary>
    private readonly LogWatch _service = new(typeof(Localization));
    private readonly LogWatch _builder = new(typeof(LocalizationTextBuilder));

    public void Dispose()
    {
        _service.Dispose();
        _builder.Dispose();
    }

    [Theory]
    [InlineData(LocalizationKeys.Consent_Body, "<color=#91959D>Corvane and our advertising partners")]
    [InlineData(LocalizationKeys.AgeGate_HardAgeGate_Body, "You cannot play <b>Berry Drop</b> at this time")]
    [InlineData(LocalizationKeys.AgeGate_HardAgeGate_DeleteAccountAndInfo, "Player ID: p-123\n")]
    [InlineData(LocalizationKeys.Sunset_Phase1_Header, "Berry Drop Shutdown")]
    public void The_system_fills_the_company_the_app_and_the_player_by_itself(string key, string start)
    {
        var (texts, _) = Texts.Started();

        // No arguments are passed, so the names and the player id can only come from the system's
        // defaults. Only the start is compared, which leaves the rest of the wording free to
        // change.
        Assert.StartsWith(start, texts.GetDefault(key), StringComparison.Ordinal);
    }

    /// <summary>
    /// Three slots take three values. In the second row the fourth value, "99", is dropped with one
    /// warning and the text is unchanged. The third row passes integers, which are written as they
    /// are, without a leading zero.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "05", "09", "30" }, "05h 09m 30s", null)]
    [InlineData(new object[] { "05", "09", "30", "99" }, "05h 09m 30s", "Argument provided more than expected. Ignoring...")]
    [InlineData(new object[] { 1, 2, 3 }, "1h 2m 3s", null)]
    public void The_counter_takes_its_three_values_in_order(object[] args, string expected, string? warning)
    {
        var (texts, _) = Texts.Started(LocalizationNames.KR);

        Assert.Equal(expected, texts.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_UpdateCounter, args));
        Assert.Equal(warning is null ? [] : [warning], _builder.At(LogLevel.Warn));
    }

    /// <summary>
    /// With no argument at all, the message lists all the required names; with some given, it names
    /// the one that is missing. In the last row the only value lands in the first slot, which is
    /// not Phase2StartDate, so that name is still reported.
    /// </summary>
    [Theory]
    [InlineData(LocalizationKeys.AgeGate_HardAgeGate_UpdateCounter, new object[0], "'AgeGate_HardAgeGate_UpdateCounter' localization phrase requires following arguments but none of them are provided. Arguments=Hours, Minutes, Seconds")]
    [InlineData(LocalizationKeys.AgeGate_HardAgeGate_UpdateCounter, new object[] { "01", "02" }, "'AgeGate_HardAgeGate_UpdateCounter' localization phrase required following argument but it did not provided. Argument=Seconds")]
    [InlineData(LocalizationKeys.Sunset_Phase1_Body, new object[] { "1 May 2025" }, "'Sunset_Phase1_Body' localization phrase required following argument but it did not provided. Argument=Phase2StartDate")]
    public void A_missing_argument_is_logged_and_refused(string key, object[] args, string message)
    {
        var (texts, _) = Texts.Started();

        // The same message must be in the exception and in the service's error log.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => texts.GetDefault(key, args)).Message);
        Assert.Contains(message, _service.At(LogLevel.Error));
    }

    [Fact]
    public void The_system_s_values_replace_the_caller_s_in_their_slots()
    {
        var (texts, _) = Texts.Started(LocalizationNames.DE);

        // "anything" only holds the first position, and the system's app name replaces it. A
        // caller must still pass something there, or the date would move into the wrong slot.
        var text = texts.GetDefault(LocalizationKeys.Sunset_Phase2_Body, "anything", "1. Mai 2025");

        Assert.StartsWith("Berry Drop wurde am 1. Mai 2025 eingestellt.", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_without_placeholders_ignores_arguments_silently_and_is_returned_as_stored()
    {
        var (texts, _) = Texts.Started();

        Assert.Equal("ACCEPT", texts.GetDefault(LocalizationKeys.Notice_Accept, "ignored"));
        // Nothing may be logged by the builder here, although a builder called directly with
        // surplus arguments does warn.
        Assert.Empty(_builder.Sink.Records);
    }

    [Fact]
    public void A_key_no_table_holds_shows_in_braces_from_both_paths()
    {
        var (texts, _) = Texts.Started();

        Assert.Equal("{Nowhere}", texts.GetDefault("Nowhere"));
        // An unknown key still yields a usable builder, not null, and its text is the key in
        // braces.
        Assert.Equal("{Nowhere}", texts.GetBuilder("Nowhere").Get());
        // Two entries, because each of the two calls logs its own error.
        Assert.Equal(["'Nowhere' Localization key is not FOUND.", "'Nowhere' Localization key is not FOUND."], _service.At(LogLevel.Error));
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => texts.GetDefault(string.Empty)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => texts.GetBuilder(null!)).ParamName);
    }

    [Fact]
    public void A_builder_comes_with_the_defaults_set_and_the_caller_fills_and_replaces_the_rest()
    {
        var (texts, _) = Texts.Started();
        var builder = texts.GetBuilder(LocalizationKeys.Sunset_Phase1_Body);

        // The app name is already filled in by the system, so only the date is reported as
        // missing.
        Assert.False(builder.IsValid(out var message));
        Assert.EndsWith("Argument=Phase2StartDate", message, StringComparison.Ordinal);

        // SetArgument returns the builder, so calls can be chained. A value set here wins over the
        // default, so "Other" replaces the app name, the reverse of what GetDefault does with
        // positional arguments.
        builder.SetArgument(LocalizationKeyConfig.Phase2StartDate, "1 May 2025").SetArgument(LocalizationDefaultArguments.AppName, "Other");

        Assert.StartsWith("It is time to say goodbye: Other will shut down on 1 May 2025.", builder.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_argument_under_a_name_the_key_does_not_need_is_logged_and_changes_nothing()
    {
        var builder = new LocalizationTextBuilder("Counter", "{0}h {1}m {2}s", ["Hours", "Minutes", "Seconds"]);

        builder.SetArgument("Days", "3");

        // Arguments stays null because the only name offered was rejected.
        Assert.Null(builder.Arguments);
        Assert.Equal(["'Counter' Localization does NOT need an argument as named: 'Days'. Ignoring it."], _builder.At(LogLevel.Error));
    }

    [Fact]
    public void Arguments_for_a_key_without_requirements_are_ignored_with_a_warning()
    {
        var builder = new LocalizationTextBuilder("Plain", "a {0} stays");

        // Without required names the text is not formatted, so "{0}" stays in the result and "x"
        // is dropped.
        Assert.Equal("a {0} stays", builder.Get(["x"]));
        Assert.False(builder.HasArgumentRequirements);
        Assert.Equal(["'Plain' Localization key does NOT an argument. Ignoring it."], _builder.At(LogLevel.Warn));
    }

    [Fact]
    public void An_argument_that_holds_a_placeholder_is_inserted_as_given()
    {
        var builder = new LocalizationTextBuilder("Pair", "{0}-{1}", ["A", "B"]);

        // Replacing slot after slot would go wrong here: "{0}-{1}" would become "{1}-{1}" and then
        // "b-b". The expected "{1}-b" needs inserted values to be left unscanned.
        Assert.Equal("{1}-b", builder.Get(["{1}", "b"]));
    }

    [Fact]
    public void Setting_no_value_makes_a_slot_unset_again()
    {
        var builder = new LocalizationTextBuilder("One", "[{0}]", ["A"]).SetArgument("A", "x");

        // Null clears the value set above, so the builder is no longer valid.
        builder.SetArgument("A", null);

        Assert.False(builder.IsValid());
    }

    [Theory]
    [InlineData("", "x", "localizationKey")]
    [InlineData("Key", null, "localizationString")]
    public void A_builder_needs_a_key_and_a_text(string key, string? text, string parameter) =>
        Assert.Equal(parameter, Assert.Throws<ArgumentNullException>(() => new LocalizationTextBuilder(key, text!)).ParamName);

    /// <summary>
    /// One empty name among good ones is enough for a refusal. Only the start of the message is
    /// compared, since ArgumentException appends the parameter name to its message when it has one.
    /// </summary>
    [Theory]
    [InlineData("Key", new string[0])]
    [InlineData("Key", new[] { "A", "" })]
    public void An_argument_entry_needs_names_that_are_not_empty(string key, string[] names) =>
        Assert.StartsWith(
            "Either Required Argument Names provider as null, empty array or one of the names equals to null or empty string.",
            Assert.Throws<ArgumentException>(() => new LocalizationKeyArgumentInfo(key, names)).Message,
            StringComparison.Ordinal);

    [Fact]
    public void Without_a_user_service_the_player_id_is_left_to_the_caller()
    {
        // Built by hand instead of through Texts.Started, so that no user service supplies a
        // player id.
        var texts = new Localization(Texts.Provider(null), new TextsPlatform(new LanguageResolveData(LocalizationNames.EN, true)));
        texts.Initialize();

        Assert.Throws<ArgumentException>(() => texts.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_DeleteAccountAndInfo));
        // With no default to overwrite it, the caller's value stays in the slot.
        Assert.StartsWith("Player ID: given\n", texts.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_DeleteAccountAndInfo, "given"), StringComparison.Ordinal);
    }
}
