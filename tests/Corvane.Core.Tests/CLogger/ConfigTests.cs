/*
 * Pins down how logging rules are parsed from text lines, how they combine into a bit mask of
 * appenders for a logger name and level, and how appenders are registered, replaced and removed.
 * Appenders, the current configuration, the player id and the change event are static on Config,
 * so the constructor and Dispose reset that state around each test. Most tests register appenders,
 * load rules and then compare the mask, in which bit n stands for the appender in slot n. The rest
 * check load errors, change notifications and rules with an invalid pattern.
 */
using Corvane.Core.CLogger;
using Tumbleberry.Platform.Diagnostics;

namespace Corvane.Core.Tests.CLogger;

/// <summary>
/// Test classes of one collection do not run in parallel with each other, which matters here
/// because Config's state is static and shared.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class ConfigTests : IDisposable
{
    public ConfigTests()
    {
        // An empty current configuration and no appenders: loggers made by other tests read it on every
        // change here, and a missing one would bring in the default appender.
        Config.ResetForTests();
        // Set after the reset, which would otherwise discard it.
        Config.Current = new Config([]);
        Config.ClearAppenders();
    }

    /// <summary>
    /// Leaves no appender or rule of this test behind for the next class in the collection.
    /// </summary>
    public void Dispose() => Config.ResetForTests();

    [Fact]
    public void Start_up_rules_send_only_warnings_and_errors_to_the_console()
    {
        Config.RegisterAppender("console", new CapturingAppender());
        // The first character of a line is its separator; then come the switch, the level, the
        // name pattern and the appender keys. A rule covers its level and the more severe ones
        // when it enables.
        var loaded = Config.Load(["/enable/warn/.*/console", "/enable/error/.*/console"]);

        Assert.True(loaded.IsSuccessful);
        Assert.Equal(CLoggerLoadError.None, loaded.Error);
        foreach (var name in new[] { "Corvane.Core.Util.Snid", "x" })
        {
            Assert.Equal(0u, loaded.Config!.GetAppenders(name, LogLevel.Trace));
            Assert.Equal(0u, loaded.Config.GetAppenders(name, LogLevel.Debug));
            Assert.Equal(0u, loaded.Config.GetAppenders(name, LogLevel.Info));
            // The console was the first key registered, so it holds slot 0 and its mask is 1.
            Assert.Equal(1u, loaded.Config.GetAppenders(name, LogLevel.Warn));
            Assert.Equal(1u, loaded.Config.GetAppenders(name, LogLevel.Error));
        }

        Assert.Equal(0u, loaded.Config!.GetAppenders(string.Empty, LogLevel.Error));
    }

    [Fact]
    public void Parses_every_field_of_a_line()
    {
        // The separator here is a bar instead of a slash. Appender keys are trimmed and
        // lower-cased, while player ids are trimmed but keep their case, so "P2" stays as it is.
        // The sixth field has no effect.
        var loaded = Config.Load(["|ENABLE|Info|a/b|Console , Other| p1 , P2 |ignored"]);

        var rule = Assert.Single(loaded.Config!.LogConfigs);
        Assert.True(rule.Enable);
        Assert.Equal(LogLevel.Info, rule.Level);
        Assert.Equal("a/b", rule.Pattern!.ToString());
        Assert.Equal(new HashSet<string> { "console", "other" }, rule.Appenders);
        Assert.Equal(new HashSet<string> { "p1", "P2" }, rule.PlayerIds);
    }

    /// <summary>
    /// Levels may be given by name or by number, 3 being Warn and 4 Error, and "off" reads like
    /// "disable".
    /// </summary>
    [Theory]
    [InlineData("/disable/warn/.*/console", false, LogLevel.Warn)]
    [InlineData("/off/3/.*/console", false, LogLevel.Warn)]
    [InlineData("#Enable#TRACE#.*#console", true, LogLevel.Trace)]
    [InlineData("/enable/4/.*/console", true, LogLevel.Error)]
    public void Reads_the_switch_and_the_level_in_any_case(string line, bool enable, LogLevel level)
    {
        var rule = Assert.Single(Config.Load([line]).Config!.LogConfigs);
        Assert.Equal(enable, rule.Enable);
        Assert.Equal(level, rule.Level);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("/enable/warn/.*")]
    public void Skips_lines_too_short_to_be_a_rule(string? line)
    {
        // The good second line shows that a skipped line neither fails the load nor leaves a rule:
        // one rule remains out of two lines.
        var loaded = Config.Load([line, "/enable/warn/.*/console"]);

        Assert.True(loaded.IsSuccessful);
        Assert.Single(loaded.Config!.LogConfigs);
    }

    [Theory]
    [InlineData("/enable/loud/.*/console")]
    [InlineData("/enable/7/.*/console")]
    [InlineData("/enable/warn/(unclosed/console")]
    public void A_bad_level_or_pattern_fails_the_whole_load(string line)
    {
        // The first line is valid on its own, yet no configuration comes back: a load gives all
        // its rules or none. Level 7 is refused like an unknown word, and the third case is a
        // regular expression with an open group.
        var loaded = Config.Load(["/enable/warn/.*/console", line]);

        Assert.False(loaded.IsSuccessful);
        Assert.Equal(CLoggerLoadError.InvalidFormat, loaded.Error);
        Assert.Null(loaded.Config);
    }

    [Fact]
    public void Later_rules_override_earlier_ones_per_name_and_level()
    {
        Config.RegisterAppender("console", new CapturingAppender());
        // Rules apply in order. For "Noisy.Type" the first turns on Info, Warn and Error; the
        // second then turns off Warn and everything below it, so only Error is left. Enabling thus
        // reaches upwards in severity and disabling downwards.
        var config = Config.Load(["/enable/info/.*/console", "/disable/warn/^Noisy\\./console"]).Config!;

        Assert.Equal(1u, config.GetAppenders("Quiet.Type", LogLevel.Info));
        Assert.Equal(1u, config.GetAppenders("Quiet.Type", LogLevel.Warn));
        Assert.Equal(0u, config.GetAppenders("Quiet.Type", LogLevel.Debug));
        Assert.Equal(0u, config.GetAppenders("Noisy.Type", LogLevel.Info));
        Assert.Equal(0u, config.GetAppenders("Noisy.Type", LogLevel.Warn));
        Assert.Equal(1u, config.GetAppenders("Noisy.Type", LogLevel.Error));
        // Patterns are searched anywhere in the name and respect letter case.
        Assert.Equal(1u, config.GetAppenders("A.Noisy.Type", LogLevel.Warn));
        // The disabling pattern is anchored with ^ and has a capital N, so neither this name nor
        // the one above matches it and both keep the console.
        Assert.Equal(1u, config.GetAppenders("noisy.Type", LogLevel.Warn));
    }

    [Fact]
    public void A_disabling_rule_at_error_removes_every_level()
    {
        Config.RegisterAppender("console", new CapturingAppender());
        // Disabling reaches down from its level, and Error is the top one, so nothing of the first
        // rule survives.
        var config = Config.Load(["/enable/warn/.*/console", "/disable/error/.*/console"]).Config!;

        foreach (var level in Enum.GetValues<LogLevel>())
        {
            Assert.Equal(0u, config.GetAppenders("Any", level));
        }
    }

    [Fact]
    public void Masks_give_each_registered_key_its_own_bit()
    {
        foreach (var key in new[] { "a", "b", "c" })
        {
            Config.RegisterAppender(key, new CapturingAppender());
        }

        var config = Config.Load(["/enable/info/.*/c,a"]).Config!;
        // Keys a, b and c take slots 0, 1 and 2. The rule names c and a, giving bits 2 and 0, or 4
        // + 1 = 5; the order in which the rule lists them does not matter.
        Assert.Equal(0b101u, config.GetAppenders("N", LogLevel.Info));
    }

    [Fact]
    public void Rule_with_player_ids_applies_only_to_those_players()
    {
        Config.RegisterAppender("console", new CapturingAppender());
        // The fifth field limits the rule to player p1. The same configuration object is asked
        // three times, so a change of PlayerId must take effect without loading the rules again.
        var config = Config.Load(["/enable/info/.*/console/p1"]).Config!;

        Assert.Equal(0u, config.GetAppenders("N", LogLevel.Info));
        Config.PlayerId = "p2";
        Assert.Equal(0u, config.GetAppenders("N", LogLevel.Info));
        Config.PlayerId = "p1";
        Assert.Equal(1u, config.GetAppenders("N", LogLevel.Info));
    }

    [Fact]
    public void Keys_are_normalised_and_re_registering_replaces_without_notice()
    {
        var notified = 0;
        void Count() => notified++;
        // The event is static, so the handler is taken off again in the finally block even when an
        // assertion fails.
        Config.OnConfigChanged += Count;
        try
        {
            var first = new CapturingAppender();
            var second = new CapturingAppender();
            Assert.True(Config.RegisterAppender(" Console ", first));
            // Both spellings reduce to the key "console". The second call puts its appender into
            // the same slot 0 and still returns true, but only the first call raises the event.
            Assert.True(Config.RegisterAppender("console", second));

            Assert.Equal(1, notified);
            Assert.Same(second, Config.GetAppender(0));
            Assert.Null(Config.GetAppender(1));
            var all = new List<IAppender>();
            Config.CompileAppenders(all);
            Assert.Same(second, Assert.Single(all));
        }
        finally
        {
            Config.OnConfigChanged -= Count;
        }
    }

    [Fact]
    public void Removing_a_key_moves_the_later_keys_down()
    {
        var a = new CapturingAppender();
        var b = new CapturingAppender();
        var c = new CapturingAppender();
        Config.RegisterAppender("a", a);
        Config.RegisterAppender("b", b);
        Config.RegisterAppender("c", c);

        // The key is normalised here too, so "B" removes b. The second call finds nothing left to
        // remove and returns false.
        Assert.True(Config.UnRegisterAppender("B"));
        Assert.False(Config.UnRegisterAppender("b"));
        Assert.False(Config.UnRegisterAppender(null));

        Assert.Same(a, Config.GetAppender(0));
        // c moves from slot 2 to slot 1, so its mask bit changes as well; a mask taken before a
        // removal no longer fits the slots after it.
        Assert.Same(c, Config.GetAppender(1));
        Assert.Null(Config.GetAppender(2));
        // A slot number outside the range gives null instead of throwing.
        Assert.Null(Config.GetAppender(-1));
        Assert.Null(Config.GetAppender(Config.MaxAppenders));

        // The freed slot goes to the next new key.
        var d = new CapturingAppender();
        Config.RegisterAppender("d", d);
        Assert.Same(d, Config.GetAppender(2));
    }

    [Fact]
    public void Registration_stops_at_thirty_one_appenders()
    {
        for (var i = 0; i < Config.MaxAppenders; i++)
        {
            Assert.True(Config.RegisterAppender("k" + i, new CapturingAppender()));
        }

        Assert.False(Config.RegisterAppender("one-too-many", new CapturingAppender()));
        // Once the table is full even a known key is refused, although below the limit it would
        // replace its appender.
        Assert.False(Config.RegisterAppender("k0", new CapturingAppender()));
        Assert.False(Config.RegisterAppender(null, new CapturingAppender()));
        Assert.False(Config.RegisterAppender("x", null));
    }

    [Fact]
    public void The_built_in_default_sends_info_and_above_to_a_standard_output_console()
    {
        // Drops the empty configuration set by the constructor, so the next read of Current has to
        // build the default.
        Config.ResetForTests();
        // This read must come before slot 0 is inspected, since it is what registers the default
        // console appender.
        var config = Config.Current;

        Assert.IsType<ConsoleAppender>(Config.GetAppender(0));
        Assert.Equal(0u, config.GetAppenders("N", LogLevel.Debug));
        Assert.Equal(1u, config.GetAppenders("N", LogLevel.Info));
        // The default is built once and kept; a second read gives the same object.
        Assert.Same(config, Config.Current);
    }

    [Fact]
    public void A_failing_subscriber_ends_that_notification_only()
    {
        var calls = new List<string>();
        void First() => calls.Add("first");
        void Failing() => throw new InvalidOperationException("subscriber");
        void Last() => calls.Add("last");
        // Handlers run in the order they were added, so First is called before the throwing one
        // and Last would come after it.
        Config.OnConfigChanged += First;
        Config.OnConfigChanged += Failing;
        Config.OnConfigChanged += Last;
        try
        {
            // This configuration is never made the current one, yet changing its rules raises the
            // static event.
            var config = new Config([]);
            var rule = new Config.LogConfig(true, LogLevel.Info, ".*", ["console"], null, safeMode: false);
            Assert.True(config.AddLogConfig(rule));
            // Adding a rule already present, or removing an absent one, returns false and raises
            // nothing. That leaves two notifications, one for the add and one for the removal.
            Assert.False(config.AddLogConfig(rule));
            Assert.True(config.RemoveLogConfig(rule));
            Assert.False(config.RemoveLogConfig(rule));

            // The exception does not reach the caller of AddLogConfig, but it keeps Last from
            // being called in either round.
            Assert.Equal(["first", "first"], calls);
        }
        finally
        {
            Config.OnConfigChanged -= First;
            Config.OnConfigChanged -= Failing;
            Config.OnConfigChanged -= Last;
        }
    }

    [Fact]
    public void An_invalid_pattern_fails_a_rule_unless_in_safe_mode()
    {
        Assert.ThrowsAny<ArgumentException>(() => new Config.LogConfig(true, LogLevel.Info, "(", ["console"], null, safeMode: false));

        using var console = new ConsoleCapture();
        // Safe mode swallows the pattern error and gives a rule that can do nothing: the level,
        // key and player passed in are dropped, and its pattern matches no text.
        var inert = new Config.LogConfig(true, LogLevel.Error, "(", ["console"], ["p"], safeMode: true);
        Assert.False(inert.Enable);
        Assert.Equal(LogLevel.Trace, inert.Level);
        Assert.Empty(inert.Appenders);
        Assert.Empty(inert.PlayerIds);
        Assert.DoesNotMatch(inert.Pattern!, string.Empty);
        Assert.DoesNotMatch(inert.Pattern!, "anything");
        // Without an engine layer nothing is written.
        Assert.DoesNotContain(console.Entries, e => e.Text.StartsWith("Error while creating LogConfig instance: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Load_from_file_tells_a_missing_file_from_a_bad_one()
    {
        // A fresh GUID as the name makes sure no such file exists.
        var missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        Assert.Equal(CLoggerLoadError.NotFound, Config.LoadFromFile(missing).Error);

        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(file, ["/enable/error/.*/console"]);
            Assert.True(Config.LoadFromFile(file).IsSuccessful);
            // "never" is no level, so the file is found but fails to parse, which is reported
            // differently from a missing file.
            File.WriteAllLines(file, ["/enable/never/.*/console"]);
            Assert.Equal(CLoggerLoadError.InvalidFormat, Config.LoadFromFile(file).Error);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
