/*
 * Checks how the typed configs turn a VantisAssignment into flags, a variant and a text, and how
 * their debug wrappers override them. Assignment builds the raw input, the test wraps it in a
 * config and reads the properties. The error cases also tap the config's logger, which is shared
 * by the process, so the class sits in the framework globals collection.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tumbleberry.Tests.Compliance.Adapters;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Vantis;

/// <summary>The typed views of the compliance configs and their debug wrappers.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class VantisConfigsTests
{
    /// <summary>
    /// Variables become a dictionary, so a key given twice throws here, before a config exists.
    /// With no variables the dictionary is empty, not null.
    /// </summary>
    private static VantisAssignment Assignment(string variant, params (string Key, string Value)[] variables) => new()
    {
        Experiment = "all_games_ua_compliance",
        Variant = variant,
        IsSuccessful = true,
        Variables = variables.ToDictionary(v => v.Key, v => v.Value),
    };

    [Theory]
    [InlineData("TRUE", true, null)]
    [InlineData(" false ", false, null)]
    [InlineData("1", false, "Assignment 'CMP_EEA' key 'isGdprUser' value could not convert to boolean value: '1'")]
    [InlineData("yes", false, "Assignment 'CMP_EEA' key 'isGdprUser' value could not convert to boolean value: 'yes'")]
    [InlineData("", false, "Assignment 'CMP_EEA' key 'isGdprUser' value could not convert to boolean value: ''")]
    [InlineData(null, false, "Assignment 'CMP_EEA' does not have 'isGdprUser' key.")]
    public void A_flag_reads_true_and_false_in_any_case_and_anything_else_is_the_default_with_an_error(string? stored, bool expected, string? error)
    {
        // A null row leaves the key out altogether, while an empty string stores it with a blank
        // value; the two give different errors.
        var config = new VantisUAConfig(stored is null ? Assignment("CMP_EEA") : Assignment("CMP_EEA", ("isGdprUser", stored)));
        // The tap opens after the config is built, so the error it hears comes from reading the
        // flag, not from the constructor.
        using var log = LogTap.Of<VantisUAConfig>();

        Assert.Equal(expected, config.IsGDPRUser);
        Assert.Equal(error is null ? [] : [error], log.At(LogLevel.Error));
    }

    [Theory]
    [InlineData("OptedIn", true)]
    [InlineData("OptedOut", true)]
    [InlineData("InCaNoStatus", true)]
    [InlineData("optedin", false)]
    [InlineData("control", false)]
    public void Only_the_three_california_variants_spelt_exactly_put_the_player_under_ccpa(string variant, bool subject) =>
        Assert.Equal(subject, new VantisCCPAConfig(Assignment(variant)).IsSubjectToCCPA);

    [Fact]
    public void A_debug_wrapper_replaces_the_values_it_is_given_and_keeps_the_others()
    {
        var config = new VantisUAConfig(Assignment("CMP_UK", ("isUK", "true"), ("isGdprUser", "true")));

        var notUk = config.DebugWith(isUK: false);
        // Made from the same config after notUk, so IsUK still being true also shows that the
        // first wrapper left its source unchanged.
        var unchanged = config.DebugWith(variant: "holdout");

        Assert.Equal((false, true), (notUk.IsUK, notUk.IsGDPRUser));
        Assert.Equal((true, "holdout", "all_games_ua_compliance"), (unchanged.IsUK, unchanged.Variant, unchanged.Experiment));
        // The override feeds the derived flag: "control" alone is not subject to CCPA, but
        // replaced by "OptedOut" it is.
        Assert.True(new VantisCCPAConfig(Assignment("control")).DebugWith("OptedOut").IsSubjectToCCPA);
        Assert.True(new VantisInfraConfig(Assignment("control")).DebugWith(variant: "Optimized").IsOptimized);
        Assert.Throws<ArgumentNullException>(() => new VantisUAConfigDebug(null!));
    }

    [Fact]
    public void A_config_names_its_type_experiment_variant_and_flags()
    {
        var config = new VantisUAConfig(Assignment("CMP_EEA", ("enableCMPConsent", "true"), ("isEEA", "true"), ("isUK", "false"), ("isSwitzerland", "false"),
            ("isGdprUser", "true")));

        // The text is compared whole, so flag order and the capitalised True and False are part of
        // what is kept.
        Assert.Equal("VantisUAConfig(Experiment=all_games_ua_compliance, Variant=CMP_EEA, EnableCMPConsent=True, IsEEA=True, IsUK=False, IsSwitzerland=False, IsGDPRUser=True)",
            config.ToString());
        Assert.Equal("VantisCCPAConfig(Experiment=all_games_ua_compliance, Variant=OptedIn)", new VantisCCPAConfig(Assignment("OptedIn")).ToString());
    }
}
