/*
 * Checks how BoardDataLoader turns a content folder into linked configuration objects, and how it
 * refuses content it can't use. The game's own content is loaded whole to prove that every file is
 * read and that its levels, effects and sounds can be used in play. Tests that depend on exact ids
 * or text use the small fixture folder, so the shipped content stays free to change. Failure tests
 * make a temporary copy, change or remove one thing in it and expect a BoardDataException that
 * names the file. Each test loads for itself, so none depends on another having run.
 */
using Game.Audio;
using Game.Ecs;
using Game.Services;
using Game.Session;
using Tarnwell.Framework.Actions;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.GameBoard;

/// <summary>
/// The edits in the rows match the fixture's text literally, spaces and line ends included, so
/// reformatting a fixture file can break rows. ScratchContent.Replace first asserts that the old
/// text is there, which makes such a row fail at the edit instead of loading an unchanged file. It
/// replaces every occurrence, not just the first.
/// </summary>
public class BoardDataLoaderTests
{
    /// <summary>
    /// Loads the shipped content and walks everything it yields. A mistake that the loader lets
    /// through but that would surface only in play, such as a drop without a droppable
    /// configuration, is caught here.
    /// </summary>
    [Fact]
    public void Every_file_of_the_content_folder_loads_and_every_level_can_be_played()
    {
        var catalogue = BoardContent.Catalogue();
        var data = BoardDataLoader.Load(catalogue);

        // Taken from the catalogue rather than from the loaded data, so the count below compares
        // two independent views of the folder.
        var boardKeys = catalogue.Keys.Where(k => k.StartsWith(BoardDataLoader.Folder, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(boardKeys);
        // Every file under the board folder must be accounted for exactly once: as a level, a
        // merge chain, a level set, one of the single files or an objects file. A file the loader
        // passed over would make the left side larger. Objects files are counted by key, because
        // one of them can define many objects.
        Assert.Equal(
            boardKeys.Count,
            data.Levels.Count + data.MergeChains.Count + BoardDataLoader.LevelSetNames.Count + BoardDataLoader.SingleFileKeys.Count
            + boardKeys.Count(k => k.StartsWith(BoardDataLoader.ObjectsFolder, StringComparison.Ordinal)));

        // The lookups that the game uses are filled from the loaded data, so the checks below
        // cover finding a configuration and not just its presence.
        var service = new EntityConfigService(new Contexts());
        service.Initialize(data.BoardObjectConfigProvider);
        foreach (var config in data.BoardObjectConfigProvider.BoardObjectConfigs)
        {
            Assert.NotNull(service.GetConfigEntity(config.Id));
            // A null here would be a component that was listed in the file but never built.
            Assert.DoesNotContain(null, config.ComponentPrototypes);
            if (config.ChainId is { } chainId)
            {
                // Merges look the result up by chain and level and take the first match, so a second
                // object on one step would silently stand in for the other.
                Assert.Same(service.GetConfigEntity(config.Id), service.GetConfigByChainAndLevel(chainId, config.Level));
            }

            // A merge must lead one step up its own chain. An object of level 2, for instance, may
            // only become the level 3 object of the same chain; one with no result ends its chain.
            if (config.OnMergeCreatedObject is { } next)
            {
                Assert.Equal(config.ChainId, next.ChainId);
                Assert.Equal(config.Level + 1, next.Level);
            }
        }

        // Plays the start of each level's queue without a board, then checks the objects that its
        // layout puts down.
        foreach (var level in data.Levels.Values)
        {
            var provider = level.IndexQueueConfig.IndexProvider;
            // The provider has to be initialised before it hands anything out. The fixed seed
            // makes a failing draw come back on the next run.
            provider.Initialise(new SeededRandom(1));
            // Ten draws per level sample the queue; they don't walk through every entry a random
            // provider could pick.
            for (var i = 0; i < 10; i++)
            {
                var next = provider.GetNextBoardObjectConfig();
                Assert.NotNull(next);
                // The queue hands out board objects, but what the player drops is looked up
                // separately, so each drawn object needs a droppable counterpart.
                Assert.NotNull(service.GetDroppableConfigByBoardObjectConfig(next));
            }

            // The layout is optional: a level that starts with an empty board has none, and the
            // loop then does nothing.
            foreach (var creator in level.LevelLayoutPrefab?.EntityCreators ?? [])
            {
                Assert.NotNull(service.GetConfigEntity(creator.BoardObjectConfig.Id));
            }
        }

        // All three level sets must be filled and have a level for endless mode, whichever of them
        // a player is given.
        foreach (var set in new[] { data.LevelSets.LevelConfigA, data.LevelSets.LevelConfigB, data.LevelSets.LevelConfigC })
        {
            Assert.NotNull(set);
            Assert.NotEqual(0, set.LevelCount);
            Assert.NotNull(set.EndlessModeLevelConfig);
        }

        foreach (var chain in data.MergeChains.Values)
        {
            // Each step of a chain must name an object that was loaded. A step without an id fails
            // as well, since a null key makes the lookup throw.
            Assert.All(Enumerable.Range(0, chain.Size), i => Assert.True(data.BoardObjects.ContainsKey(chain[i].id!)));
        }
    }

    /// <summary>
    /// Effects and sounds are joined to the content by key, and a wrong key goes unnoticed in play.
    /// This test gathers the keys and sounds from actions, tuning, references and tables and tries
    /// each against the engine's templates or the mixer's groups.
    /// </summary>
    [Fact]
    public void Every_effect_the_content_names_is_registered_and_every_sound_plays_through_an_effects_group()
    {
        var data = BoardDataLoader.Load(BoardContent.Catalogue());
        using var engine = new GameEngine();
        // The keys are looked up in this engine's templates, so they must be registered before the
        // first lookup.
        EffectTemplates.Register(engine.Templates);
        var actions = data.CreateActionDataContainer().AllActions;
        var tuning = data.GameplayConfig.VfxServiceConfig;
        var effects = data.VfxReferences;

        // A key no template is registered under shows nothing in play, without a word.
        string?[] keys =
        [
            .. actions.OfType<PlayVfxAction>().Select(a => a.VfxPrefab),
            effects.ParticleAttractorPrefab, effects.HammerPowerUpFxPrefab, effects.FertilizerPowerUpFxPrefab,
            .. new[] { effects.HammerPowerUpDooberConfig, effects.ShakePowerUpDooberConfig, effects.FertilizerPowerUpDooberConfig, effects.CoinsDooberConfig, effects.StarsDooberConfig }
                .Select(d => d.UiResourceVfx),
            tuning.DooberParticlePrefab, tuning.ComboVFX, tuning.scoreAndComboCounterVfx, tuning.ObjectiveAchievedStickerVFX,
        ];
        // Without this, content with no effect actions at all would pass the next check with
        // little left to test.
        Assert.NotEmpty(actions.OfType<PlayVfxAction>());
        // OfType leaves out the nulls, so an unset key is allowed at this point. The ones that
        // must be set are checked next.
        Assert.All(keys.OfType<string>(), key => Assert.True(engine.Templates.TryGet(key, out _), key));

        // Unset, these leave the power-ups striking at once, combos wordless and objective particles unattracted;
        // a key of the wrong kind of effect is as silent.
        string?[] views = [effects.ParticleAttractorPrefab, effects.HammerPowerUpFxPrefab, effects.FertilizerPowerUpFxPrefab, tuning.ComboVFX, tuning.scoreAndComboCounterVfx];
        Assert.All(views, Assert.NotNull);
        // Finding the template is not enough: what is built from it must carry the component the
        // game asks for, with its attractor set.
        Assert.NotNull(engine.Templates.Instantiate(effects.ParticleAttractorPrefab!).GetComponent<ParticleAttractorView>()?.ParticleAttractor);
        Assert.All(new[] { effects.HammerPowerUpFxPrefab!, effects.FertilizerPowerUpFxPrefab! }, key =>
        {
            // The moment of the strike must fall inside the animation, after its start and before
            // its end. With a clip of 1 second, a trigger at 0.4 passes, while 0 and 1 both fail.
            // A missing view or clip fails the pattern too.
            var fx = engine.Templates.Instantiate(key).GetComponent<PowerUpFxUiView>();
            Assert.True(fx is { TriggerTime: > 0f, Clip: { } clip } && fx.TriggerTime < clip.Length, key);
        });

        // The combo text's show must end before the service takes it away, and the counter's before its lifetime.
        var comboText = engine.Templates.Instantiate(tuning.ComboVFX!).GetComponent<FloatingTextVfxView>();
        Assert.NotNull(comboText?.GradientLabel);
        // At least half a second leaves time to read the text, and the upper bound is the default
        // effect lifetime. An animation that runs longer would be cut off.
        Assert.InRange(comboText.ParentAnimation!.Current!.TotalDuration, 0.5f, effects.DefaultVfxDuration);
        var counter = engine.Templates.Instantiate(tuning.scoreAndComboCounterVfx!);
        Assert.NotNull(counter.GetComponentInChildren<ScoreAndComboCounterTextVfx>()?.ComboCounterLabel);
        // The same rule for the counter, with the lifetime from the tuning as its upper bound. The
        // component is looked for among the children because it need not sit on the template's
        // root.
        Assert.InRange(counter.GetComponentInChildren<CounterRise>()!.Duration, 0.2f, tuning.ComboCounterLifetime);
        // Presets are looked up by name, so a misspelt one is found here and reported with the
        // combo text that uses it.
        Assert.All(tuning.ComboFeedbackDataList, entry =>
            Assert.True(TextGradientPresets.TryGet(entry.TextSetupData.GradientPreset, out _), entry.TextSetupData.ComboText));

        // Every sound of the game's table is given, and no sound plays through the master or the music group.
        var table = typeof(GeneralSfxReferences).GetProperties().Select(p => (p.Name, Value: p.GetValue(data.Audio.Sfx))).ToList();
        // The table's properties are read by reflection, so a sound added to it later is checked
        // without touching this test. An empty array counts as not given.
        Assert.All(table, row => Assert.True(row.Value is SfxData or SfxData[] { Length: > 0 }, row.Name));
        // Flattens single sounds and bags into one list. A combo entry with no sound stays in as
        // null and fails the check below, so each combo step needs its own.
        SfxData?[] sounds =
        [
            .. table.SelectMany(row => row.Value as SfxData[] ?? [(SfxData)row.Value!]),
            .. actions.OfType<PlaySfxAction>().SelectMany(a => a.SfxBag ?? []),
            .. tuning.ComboFeedbackDataList.Select(entry => entry.ComboSfx),
            data.PowerUpConfig.ShakeSfx,
        ];
        var mixer = new Mixer();
        // Assigns the sounds to the groups of this very mixer. It has to come before the check,
        // which compares against this mixer's own group objects.
        data.Audio.RouteTo(mixer);
        Assert.All(sounds, sound =>
        {
            // Rejects a missing sound, one that can't be set on a source and one whose clip has no
            // length.
            Assert.True(sound is { CanSet: true, ClipLength: > 0f });
            Assert.Contains(sound!.AudioSourceConfig!.AudioMixerGroup, new[] { mixer.Effects, mixer.Ui });
        });
        // The music is checked apart from the list, because it is the one sound that doesn't
        // belong in an effects group.
        Assert.NotNull(data.Audio.Music?.AudioClip);
    }

    /// <summary>
    /// References between files must lead to the same object, not to an equal copy. Code that
    /// compares configurations by reference depends on this.
    /// </summary>
    [Fact]
    public void References_resolve_to_the_one_configuration_of_each_id()
    {
        var data = BoardDataLoader.Load(BoardContent.FixtureCatalogue());
        var blueberry = data.BoardObjects["fruit_blueberry"];

        Assert.Same(data.BoardObjects["fruit_strawberry"], blueberry.OnMergeCreatedObject);
        // The cast also pins the provider type: the fixture's first level uses a linear bag, whose
        // first entry is the blueberry.
        Assert.Same(blueberry, ((IndexProviderLinearBag)data.Levels["level-001"].IndexQueueConfig.IndexProvider).Configs[0]);
        Assert.Same(data.Levels["level-001"], data.LevelSets.LevelConfigA![0]);
        // Tags keep the order they have in the file.
        Assert.Equal([ObjectTagType.FRUIT, ObjectTagType.BLUEBERRY], blueberry.Tags);
        Assert.Equal(new Tumbleberry.Platform.Rendering.Color(1, 1, 1), blueberry.SpriteColor);
    }

    /// <summary>
    /// Serves both as the path to edit inside the copy and as the key expected in the failure
    /// message, so it is relative to the content root and uses forward slashes.
    /// </summary>
    private const string Level = "board/levels/level-001.json";
    private const string Objects = "board/objects/fruit.json";

    /// <summary>
    /// A row gives the file, the text to replace, its replacement and the parts the message must
    /// contain. The rows cover unknown types and properties, references to ids that don't exist,
    /// missing values, a number given for an enum and a duplicate id. Changing "fruit_strawberry"
    /// to "fruit_kiwi" in the level's bag, for example, must be reported at configs[2]. Some rows
    /// stay well-formed and break a rule instead: one more number in gravity, or a minComboToShow
    /// raised from 2 to 4, which is reported against the whole list.
    /// </summary>
    public static TheoryData<string, string, string, string[]> BrokenFiles => new()
    {
        { Level, "\"$type\": \"LinearBag\"", "\"$type\": \"Conveyor\"", [Level, "$.indexQueueConfig.indexProvider", "Conveyor"] },
        { Level, "\"configs\": [", "\"configz\": [", [Level, "configz"] },
        { Level, "\"fruit_strawberry\"", "\"fruit_kiwi\"", [Level, "$.indexQueueConfig.indexProvider.configs[2]", "fruit_kiwi"] },
        { Level, "\"targetIndex\": 2", "\"targetIndex\": 2, \"clearType\": \"Box\"", [Level, "clearType"] },
        { Level, "\"targetQuantity\": 2,", string.Empty, [Level, "$.levelObjectives.winObjectives[0]", "targetQuantity"] },
        { Objects, "\"chainId\": \"FRUIT\",", string.Empty, [Objects, "$.boardObjectConfigs[0].componentPrototypes[1]", "chainId"] },
        { Objects, "\"onMergeCreatedObject\": \"fruit_strawberry\"", "\"onMergeCreatedObject\": \"fruit_plum\"", [Objects, "componentPrototypes[1].onMergeCreatedObject", "fruit_plum"] },
        { Objects, "\"bodyType2D\": \"Dynamic\"", "\"bodyType2D\": 0", [Objects, "bodyType2D"] },
        { Objects, "\"FRUIT\",", "\"FRUITS\",", [Objects, "$.boardObjectConfigs[0].componentPrototypes[3].tags[0]"] },
        { Objects, "\"id\": \"fruit_strawberry\"", "\"id\": \"fruit_blueberry\"", [Objects, "$.boardObjectConfigs[1].id", "fruit_blueberry"] },
        { Objects, "\"$type\": \"Drop\"", "\"$type\": \"Drop\", \"onDropActions\": [ { \"$type\": \"Shout\" } ]", [Objects, "$.boardObjectConfigs[0].componentPrototypes[2].onDropActions[0]"] },
        { "board/level-sets/b.json", "\"level-002\",", "\"level-009\",", ["board/level-sets/b.json", "$.levelConfigs[0]", "level-009"] },
        { "board/gameplay-tuning.json", "\"gravity\": [", "\"gravity\": [1, ", ["board/gameplay-tuning.json", "$.gravity"] },
        { "board/gameplay-tuning.json", "\"minComboToShow\": 2", "\"minComboToShow\": 4", ["board/gameplay-tuning.json", "comboFeedbackDataList"] },
    };

    /// <summary>
    /// Whoever edits content has only the message to go by, so it must say which file is wrong,
    /// where in it and what was found.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_fails_the_load_naming_the_file_and_the_place_in_it(string file, string oldText, string newText, string[] named)
    {
        using var content = ScratchContent.OfFixture();
        content.Replace(file, oldText, newText);

        // Loading is inside the lambda together with making the catalogue, so a failure at either
        // step counts, provided it is a BoardDataException.
        var failure = Assert.Throws<BoardDataException>(() => BoardDataLoader.Load(content.Catalogue()));

        // Each part may stand anywhere in the message, which leaves its wording free to change.
        Assert.All(named, part => Assert.True(failure.Message.Contains(part, StringComparison.Ordinal), failure.Message));
    }

    // Each row breaks one field of a moves level; the load names the file, the level and the field.
    public static TheoryData<string, string, string> BadLevelFields => new()
    {
        { "\"moveLimit\": 20", "\"moveLimit\": 0", "endConditionConfig.moveLimit" },
        { "\"moveLimit\": 20", "\"moveLimit\": -5", "endConditionConfig.moveLimit" },
        { "\"moveLimit\": 20", "\"moveLimit\": 2000000000", "endConditionConfig.moveLimit" },
        { "\"moveLimit\": 20", "\"moveLimit\": 20, \"timeLimit\": 1e10", "endConditionConfig.timeLimit" },
        { "\"moveLimit\": 20", "\"moveLimit\": 20, \"timeLimit\": -3.5", "endConditionConfig.timeLimit" },
        { "\"moveLimit\": 20", "\"moveLimit\": 20, \"timeLimit\": 1e39", "timeLimit" },
        { "\"moveLimit\": 20", "\"moveLimit\": 20, \"timeLimit\": \"NaN\"", "timeLimit" },
        { "\"queueCapacity\": 2", "\"queueCapacity\": 0", "indexQueueConfig.queueCapacity" },
        { "\"queueCapacity\": 2", "\"queueCapacity\": 100000", "indexQueueConfig.queueCapacity" },
        { "\"pointsPerExtraMove\": 10", "\"pointsPerExtraMove\": -10", "pointsPerExtraMove" },
        { "\"pointsPerExtraMove\": 10", "\"pointsPerExtraMove\": 10, \"pointsPerExtraSecond\": 2000000", "pointsPerExtraSecond" },
        { "\"softCurrencyAwarded\": 20", "\"softCurrencyAwarded\": -20", "softCurrencyAwarded" },
        { "\"pointsPerExtraMove\": 10", "\"pointsPerExtraMove\": 10, \"timeLeftToStarTable\": [1, 2, 3, 4]", "timeLeftToStarTable" },
        { "\"pointsPerExtraMove\": 10", "\"pointsPerExtraMove\": 10, \"timeLeftToStarTable\": [-1]", "timeLeftToStarTable" },
    };

    /// <summary>
    /// Values of the right type can still lie outside what a level may use, such as a negative
    /// reward or four entries in the star table. The rows with 1e39, which is beyond the largest
    /// float, and with the text "NaN" expect just the field's name, without the path before it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLevelFields))]
    public void A_level_with_a_field_out_of_range_is_refused_naming_the_level_and_the_field(string oldText, string newText, string field)
    {
        using var content = ScratchContent.OfFixture();
        content.Replace(Level, oldText, newText);

        var failure = Assert.Throws<BoardDataException>(() => BoardDataLoader.Load(content.Catalogue()));

        // The message has to open with the file; the field is looked for anywhere after it.
        Assert.StartsWith(Level, failure.Message, StringComparison.Ordinal);
        Assert.True(failure.Message.Contains(field, StringComparison.Ordinal), failure.Message);
    }

    /// <summary>
    /// The accepted side of the ranges. A moveLimit of -1 loads, whereas 0 and -5 are refused above
    /// for the same level. A level limited by time may have a timeLimit of 0. The last row takes
    /// 10000 moves and 86400 seconds, which is a full day. The second row's old text spans two
    /// lines, so it needs the fixture to use plain line feeds.
    /// </summary>
    [Theory]
    [InlineData("\"moveLimit\": 20", "\"moveLimit\": -1")]
    [InlineData("\"isMovesLimited\": true,\n    \"moveLimit\": 20", "\"isTimeLimited\": true,\n    \"timeLimit\": 0")]
    [InlineData("\"moveLimit\": 20", "\"moveLimit\": 10000, \"timeLimit\": 86400")]
    public void A_level_without_limits_or_at_the_edge_of_the_ranges_loads(string oldText, string newText)
    {
        using var content = ScratchContent.OfFixture();
        content.Replace(Level, oldText, newText);

        // The indexer throws if the level is absent, so the test also shows that the level was
        // kept and not skipped.
        Assert.NotNull(BoardDataLoader.Load(content.Catalogue()).Levels["level-001"]);
    }

    /// <summary>
    /// A collider or sprite of zero or negative size must not reach the board. The line feed after
    /// uniformScale makes the row match the value 1 alone, and not a longer number that begins with
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("\"circleColliderRadius\": 0.45", "\"circleColliderRadius\": 0", "circleColliderRadius")]
    [InlineData("\"circleColliderRadius\": 0.45", "\"circleColliderRadius\": -1", "circleColliderRadius")]
    [InlineData("\"uniformScale\": 1\n", "\"uniformScale\": 0\n", "uniformScale")]
    public void A_board_object_of_no_size_is_refused_naming_the_place(string oldText, string newText, string field)
    {
        using var content = ScratchContent.OfFixture();
        content.Replace(Objects, oldText, newText);

        var failure = Assert.Throws<BoardDataException>(() => BoardDataLoader.Load(content.Catalogue()));

        // The path stops at the opening bracket because the radius and the scale sit in different
        // components. It is the first object that gets named, even if the edit changed several.
        Assert.StartsWith(Objects + ": $.boardObjectConfigs[0].componentPrototypes[", failure.Message, StringComparison.Ordinal);
        Assert.True(failure.Message.Contains(field, StringComparison.Ordinal), failure.Message);
    }

    /// <summary>
    /// One provider of each kind with nothing in it. The randomised bag does list an item, but with
    /// an amount of 0, so the bag itself would still come out empty.
    /// </summary>
    public static TheoryData<string> EmptyProviders => new()
    {
        """{ "$type": "LinearBag", "configs": [] }""",
        """{ "$type": "RandomFromSet", "indexSet": [] }""",
        """{ "$type": "RandomRange", "configs": [] }""",
        """{ "$type": "RandomisedBag", "items": [ { "itemConfig": "fruit_apple", "amount": 0 } ] }""",
        """{ "$type": "WeightedRandomFromSet", "set": [] }""",
    };

    /// <summary>
    /// A level that can't supply its first drop is refused when it is loaded rather than when it is
    /// played.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyProviders))]
    public void An_index_provider_with_nothing_to_hand_out_fails_at_load(string provider)
    {
        using var content = ScratchContent.OfFixture();
        // Adds a level of its own beside the fixture's instead of editing one. It holds nothing
        // but the provider, so the message can be tied to that.
        content.Write("board/levels/empty.json", """{ "indexQueueConfig": { "indexProvider": """ + provider + " } }");

        var failure = Assert.Throws<BoardDataException>(() => BoardDataLoader.Load(content.Catalogue()));

        Assert.Contains("board/levels/empty.json", failure.Message, StringComparison.Ordinal);
        // Only the start of the path is required, since some kinds may be reported at a list
        // further down.
        Assert.True(failure.Message.Contains("$.indexQueueConfig.indexProvider", StringComparison.Ordinal), failure.Message);
    }

    /// <summary>
    /// Each of these files is needed for the game to run at all, so its absence stops the load
    /// instead of falling back to defaults.
    /// </summary>
    [Theory]
    [InlineData("board/level-sets/c.json", "board/level-sets/c.json: missing")]
    [InlineData("board/game-config.json", "board/game-config.json: missing")]
    [InlineData("board/physics.json", "board/physics.json: missing")]
    [InlineData("board/audio-sources.json", "board/audio-sources.json: missing")]
    [InlineData("board/audio.json", "board/audio.json: missing")]
    [InlineData("board/effects.json", "board/effects.json: missing")]
    [InlineData("board/power-ups.json", "board/power-ups.json: missing")]
    public void A_missing_required_file_fails_the_load(string file, string message)
    {
        // A full copy of the shipped content, so the deleted file is the one thing that is wrong.
        using var content = ScratchContent.OfRepository();
        // Delete asserts that the file was there, so a row whose file has been renamed fails here
        // and not with a misleading message.
        content.Delete(file);

        var failure = Assert.Throws<BoardDataException>(() => BoardDataLoader.Load(content.Catalogue()));

        Assert.StartsWith(message, failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The folder is "level" where the loader knows "levels". Skipping such a file would leave its
    /// author wondering why the level never shows up.
    /// </summary>
    [Fact]
    public void A_file_outside_the_known_folders_fails_rather_than_being_ignored()
    {
        using var content = ScratchContent.OfRepository();
        // The content is valid JSON, so it is the place of the file that gets it refused.
        content.Write("board/level/level-003.json", "{}");

        var failure = Assert.Throws<BoardDataException>(() => BoardDataLoader.Load(content.Catalogue()));

        Assert.StartsWith("board/level/level-003.json", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two objects name the same sprite. First the file is missing and the load must fail, then it
    /// exists and both objects must share one sprite object.
    /// </summary>
    [Fact]
    public void A_sprite_key_must_name_a_png_of_the_content_and_one_key_is_one_sprite()
    {
        const string Extra = "board/objects/extra.json";
        // Builds an objects file with two entries that use the same thumbnail key. The JSON is
        // full of braces, so the key is put in by Replace. A call binds tighter than +, so each
        // Replace works on the one literal before it and both literals need their own.
        static string TwoThumbnails(string key) =>
            """{ "boardObjectConfigs": [ """
            + """{ "id": "nest", "componentPrototypes": [ { "$type": "Info", "thumbnail": "KEY" } ] }, """.Replace("KEY", key, StringComparison.Ordinal)
            + """{ "id": "egg", "componentPrototypes": [ { "$type": "Info", "thumbnail": "KEY" } ] } ] }""".Replace("KEY", key, StringComparison.Ordinal);

        using var content = ScratchContent.OfRepository();
        content.Write(Extra, TwoThumbnails("sprites/missing"));
        var failure = Assert.Throws<BoardDataException>(() => BoardDataLoader.Load(content.Catalogue()));
        // The key is wrong in both objects, and the load stops at the first.
        Assert.StartsWith(Extra + ": $.boardObjectConfigs[0].componentPrototypes[0].thumbnail: No sprite 'sprites/missing'", failure.Message, StringComparison.Ordinal);

        // Makes the folder if need be and an empty file; the image itself is binary, so the next
        // step overwrites it with bytes.
        content.Write("sprites/dot.png", string.Empty);
        File.WriteAllBytes(Path.Combine(content.Root, "sprites/dot.png"), Png(3, 5));
        // Overwrites the earlier file with a key that now has its image, so the same copy can be
        // loaded again.
        content.Write(Extra, TwoThumbnails("sprites/dot"));
        var data = BoardDataLoader.Load(content.Catalogue());

        var sprite = data.BoardObjects["nest"].Thumbnail!;
        Assert.Same(sprite, data.BoardObjects["egg"].Thumbnail);
        // Width and height differ on purpose: with a square image, swapping the two would go
        // unseen.
        Assert.Equal(("sprites/dot", 3, 5), (sprite.Key, sprite.PixelWidth, sprite.PixelHeight));
    }

    /// <summary>
    /// Makes just enough of a PNG for its size to be read: the signature and the IHDR chunk, with
    /// no image data. That is 8 bytes of signature, 4 of length, 4 of type, 13 of header and 4 of
    /// checksum, 33 in all. The checksum stays zero, so this serves a reader that takes the size
    /// from the header, not a full decoder.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG stores its numbers with the highest byte first. The width follows the 16 bytes
        // copied above, and the height comes 4 bytes later, at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }
}
