/*
 * Checks the hammer, fertilizer and shake power-up models against a live test backend: reading
 * item definitions, buying packs, spending an item, giving it back and running the shake. Each
 * test starts its own fixture and builds models from its inventory, economy and signals, with
 * icons written to disk by Loader. Backend work needs the fixture's engine to run, so calls go
 * through f.Run, or start inside EnterContext and are then driven with RunUntil or Step. Results
 * are read from the models' bindable values, the marks on the entity, and the signals the fixture
 * recorded.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CommandSystem.Utils;
using Game.Analytics;
using Game.Assets;
using Game.Audio;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class PowerUpModelTests
{
    /// <summary>
    /// Rows give the tutorial tag, excluded tag, merge flag and unlock level as stored, then the
    /// values expected from them. Enum texts may be a name or a number, so "7" gives Shake. Unknown
    /// names, undefined numbers such as "42" and combined names fall back to None or FRUIT, while
    /// an absent exclusion gives NONE. Levels round half to even: 6.5 becomes 6, 7.5 becomes 8.
    /// </summary>
    public static TheoryData<string?, string?, string?, double?, TutorialUITagType, ObjectTagType, bool, int> ItemTexts => new()
    {
        { "Hammer", "CANNOT_BE_HAMMERED", "TRUE", 6.5, TutorialUITagType.Hammer, ObjectTagType.CANNOT_BE_HAMMERED, true, 6 },
        { "7", "9", "false", 7.5, TutorialUITagType.Shake, ObjectTagType.CANNOT_BE_SHOOK, false, 8 },
        { "Nope", "NOT_A_TAG", "yes", 6.4, TutorialUITagType.None, ObjectTagType.FRUIT, false, 6 },
        { "Hammer, Shake", "42", "", null, TutorialUITagType.None, ObjectTagType.FRUIT, false, 0 },
        { null, null, null, null, TutorialUITagType.None, ObjectTagType.NONE, false, 0 },
    };

    [Theory]
    [MemberData(nameof(ItemTexts))]
    public async Task The_item_definition_sets_the_texts_and_target_rules(string? tutorialTag, string? tagToExclude, string? requiresMerge,
        double? unlockLevel, TutorialUITagType expectedTutorial, ObjectTagType expectedExclusion, bool expectedMerge, int expectedUnlock)
    {
        // The seed is edited through the start call because the model reads these properties from
        // the item definition; the rest of the hammer's seed entry stays as it was.
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed =>
        {
            var hammer = seed["inventory_items"]!.AsArray().Single(i => (string?)i!["id"] == HammerPowerUpModel.Id)!;
            var texts = new JsonObject { ["info"] = "Tap to smash." };
            Put(texts, PowerUpModel.TutorialTagProperty, tutorialTag);
            Put(texts, PowerUpModel.TargetTagToExcludeProperty, tagToExclude);
            Put(texts, PowerUpModel.TargetRequiresMergeConfigProperty, requiresMerge);
            hammer["string_properties"] = texts;
            hammer["numeric_properties"] = unlockLevel is { } level ? new JsonObject { ["unlock_level"] = level } : new JsonObject();
        });
        using var hammer = new HammerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f));

        Assert.Equal((expectedTutorial, expectedExclusion, expectedMerge, expectedUnlock),
            (hammer.TutorialTag.Value, hammer.TagToExclude.Value, hammer.TargetRequiresMergeConfig.Value, hammer.UnlockLevel.Value));
        Assert.Equal(("Hammer", "Tap to smash.", 3), (hammer.Name.Value, hammer.Info.Value, hammer.Amount.Value));
        // The engine has not been run since the model was built, so the icon has not arrived yet;
        // the purchase test waits for it with RunUntil.
        Assert.Null(hammer.Image.Value);
    }

    [Fact]
    public async Task A_pack_is_bought_with_coins_until_the_wallet_no_longer_covers_one()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var hammer = new HammerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f));
        Assert.True(f.RunUntil(() => hammer.Image.Value is not null && hammer.CurrencyImage.Value is not null));
        Assert.Equal(("sprites/ui/icons/hammer", 64, "currencies/coins"), (hammer.Image.Value!.Key, hammer.Image.Value.PixelWidth, hammer.CurrencyImage.Value!.Key));
        // The wallet starts at 500 coins and a pack costs 300 for 3 hammers. One purchase leaves
        // 200 coins and 3+3=6 hammers, and 200 no longer covers a second pack.
        Assert.Equal((300, 3), (hammer.PackCost.Value, hammer.PackAmountGiven.Value));
        Assert.True(hammer.CanPurchasePowerUpPack());

        f.Run(hammer.PurchasePowerUpPack);

        Assert.Equal(6, hammer.Amount.Value);
        Assert.Equal(200, f.Economy.Wallet["coins"]);
        Assert.False(hammer.CanPurchasePowerUpPack());
        // Buying without enough coins is refused with an exception rather than ignored, and the
        // amount must stay at 6 afterwards.
        Assert.ThrowsAny<BackendException>(() => f.Run(hammer.PurchasePowerUpPack));
        Assert.Equal(6, hammer.Amount.Value);
    }

    [Fact]
    public async Task Only_a_balance_that_covers_the_price_buys_and_a_pack_missing_from_the_store_keeps_the_creation_values()
    {
        await using var f = await MetaBackendFixture.StartAsync(editSeed: seed =>
        {
            var items = seed["store_items"]!.AsArray();
            // With its pack gone from the store the shake model finds no price to read, so cost
            // and amount keep the zeros they were created with.
            items.Remove(items.Single(i => (string?)i!["id"] == "powerup_pack_shake"));
        });
        using var hammer = new HammerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f));
        using var shake = new ShakePowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f), new PowerUpConfigData(), new GameplayConfigData(), f.Engine);
        Assert.Equal((0, 0), (shake.PackCost.Value, shake.PackAmountGiven.Value));

        // A negative grant takes coins away: 500-200 leaves exactly the 300 a pack costs, which
        // still buys. Taking one more leaves 299, which does not, so the comparison must include
        // equality.
        f.Run(() => f.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = -200 }));
        Assert.True(hammer.CanPurchasePowerUpPack());
        f.Run(() => f.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = -1 }));
        Assert.False(hammer.CanPurchasePowerUpPack());
    }

    [Fact]
    public async Task Each_power_up_names_its_analytics_steps_after_its_own_word()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var hammer = new HammerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f));
        using var fertilizer = new FertilizerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f));
        using var shake = new ShakePowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f), new PowerUpConfigData(), new GameplayConfigData(), f.Engine);

        // The order of this array is the order of the expected lists below, so a new analytics
        // name has to be added at the same position in all of them.
        string[] Names(PowerUpModel m) => [m.AnalyticsOpen, m.AnalyticsUse, m.AnalyticsCancel, m.AnalyticsBuyOpen, m.AnalyticsBuy, m.AnalyticsBuyCancel, m.PowerUpPackCurrencyType];
        Assert.Equal(["hammer_use_open", "hammer_use", "hammer_use_cancel", "hammer_buy_open", "hammer_buy", "hammer_buy_cancel", "coins"], Names(hammer));
        // The event word is spelt "fertiliser" although the icon key uses "fertilizer"; aligning
        // the two would change the event names.
        Assert.Equal(["fertiliser_use_open", "fertiliser_use", "fertiliser_use_cancel", "fertiliser_buy_open", "fertiliser_buy", "fertiliser_buy_cancel", "coins"], Names(fertilizer));
        Assert.Equal(["shake_use_open", "shake_use", "shake_use_cancel", "shake_buy_open", "shake_buy", "shake_buy_cancel", "coins"], Names(shake));
    }

    /// <summary>
    /// The two power-ups that work by marking a tapped entity. The shake is left out because it is
    /// executed without one.
    /// </summary>
    public static TheoryData<string> MarkingPowerUps => [HammerPowerUpModel.Id, FertilizerPowerUpModel.Id];

    [Theory]
    [MemberData(nameof(MarkingPowerUps))]
    public async Task A_tapped_object_is_marked_and_one_item_spent_once_however_often_it_is_tapped(string id)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var model = Marking(f, id);
        var entity = new Contexts().game.CreateEntity();
        entity.AddTappable(true, false, model.ActionType);

        // Two calls overlap and a third follows once they have finished, so the test covers both a
        // double tap in flight and a late tap. The amount still falls just once, from 3 to 2.
        f.Run(() => Task.WhenAll(model.ExecutePowerUp(entity), model.ExecutePowerUp(entity)));
        f.Run(() => model.ExecutePowerUp(entity));

        Assert.Equal(2, model.Amount.Value);
        Assert.True(id == HammerPowerUpModel.Id ? entity.isHammered : entity.isFertilize);
        Assert.False(entity.tappable.IsTappable);
        Assert.Same(model, Assert.Single(f.FiredOf<PowerUpUsedSignal>()).PowerUpModel);
        Assert.Equal(new EconSpendAnalyticSignal(id, "use_powerup", 1), Assert.Single(f.FiredOf<EconSpendAnalyticSignal>()));
    }

    [Fact]
    public async Task A_consumption_the_backend_refuses_fires_no_signal_and_leaves_the_mark()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var hammer = (HammerPowerUpModel)Marking(f, HammerPowerUpModel.Id);
        var entity = new Contexts().game.CreateEntity();
        entity.AddTappable(true, false, TapActionType.HAMMER);

        // Going offline before the tap makes the consumption fail. The mark is set before the
        // backend answers, so it is still there after the exception, while the signal depends on
        // success and is not fired.
        f.Disconnect();
        Assert.ThrowsAny<BackendException>(() => f.Run(() => hammer.ExecutePowerUp(entity)));

        Assert.True(entity.isHammered);
        Assert.Empty(f.FiredOf<PowerUpUsedSignal>());
        Assert.Equal(3, hammer.Amount.Value);
    }

    /// <summary>
    /// The situations in which a model is asked to give an item back; the test's branches turn each
    /// one into a different history for the entity.
    /// </summary>
    public enum GiveBackCase
    {
        Spent,
        SpentTwiceAsked,
        SpendRefused,
        OtherObject,
        /// <summary>
        /// The spent entity is destroyed and its instance handed out again as a new object.
        /// </summary>
        EntityReused,
    }

    /// <summary>
    /// The hammer amount starts at 3 and a successful spend makes it 2. Spent returns it to 3.
    /// SpentTwiceAsked succeeds on the first request and is refused on the second, so it ends at 3,
    /// not 4. SpendRefused never left 3. OtherObject and EntityReused are refused and stay at 2.
    /// </summary>
    [Theory]
    [InlineData(GiveBackCase.Spent, true, 3)]
    [InlineData(GiveBackCase.SpentTwiceAsked, false, 3)]
    [InlineData(GiveBackCase.SpendRefused, false, 3)]
    [InlineData(GiveBackCase.OtherObject, false, 2)]
    [InlineData(GiveBackCase.EntityReused, false, 2)]
    public async Task Only_an_item_the_backend_took_for_that_very_object_is_given_back_and_only_once(GiveBackCase @case, bool givenBack, int amount)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var hammer = Marking(f, HammerPowerUpModel.Id);
        var game = new Contexts().game;
        var entity = game.CreateEntity();
        entity.AddTappable(true, false, TapActionType.HAMMER);
        var asked = entity;
        if (@case == GiveBackCase.SpendRefused)
        {
            f.Disconnect();
            Assert.ThrowsAny<BackendException>(() => f.Run(() => hammer.ExecutePowerUp(entity)));
            // The connection is restored so that the refusal below comes from the missing spend,
            // not from a backend that is out of reach.
            f.Reconnect();
        }
        else
        {
            f.Run(() => hammer.ExecutePowerUp(entity));
        }

        if (@case == GiveBackCase.OtherObject)
        {
            asked = game.CreateEntity();
        }
        else if (@case == GiveBackCase.EntityReused)
        {
            entity.Destroy();
            asked = game.CreateEntity();
            // Confirms that the context really recycled the instance, without which this case
            // would be the same as OtherObject. A spend remembered by object reference alone would
            // wrongly match here.
            Assert.Same(entity, asked);
        }
        else if (@case == GiveBackCase.SpentTwiceAsked)
        {
            Assert.True(Given(f, hammer, asked));
        }

        Assert.Equal(givenBack, Given(f, hammer, asked));
        // Reloads the inventory before the count is compared, so the amount is the one the backend
        // holds and not just a local adjustment.
        f.Run(() => f.Inventory.RefreshAsync());
        Assert.Equal(amount, hammer.Amount.Value);
    }

    [Fact]
    public async Task A_shake_that_breaks_off_restores_play_and_gives_its_item_back()
    {
        using var console = new Framework.Core.ConsoleCapture();
        await using var f = await MetaBackendFixture.StartAsync();
        var gameplay = new GameplayConfigData { Gravity = new Vector2(0, -12) };
        // The missing X curve makes the sweep throw after the shake has begun, and the duration
        // above zero gives it a sweep to run.
        using var shake = Shake(f, new PowerUpConfigData { ShakeDuration = 0.2f, XShake = null! }, gameplay);
        var physics = PhysicsWorld.Of(f.Engine);
        // Gravity starts at a value that differs from the configured one, so the check below shows
        // that play returns to the configured gravity and not to whatever was set before the
        // shake.
        physics.Gravity = new Vector2(3, 3);

        Assert.ThrowsAny<NullReferenceException>(() => f.Run(() => shake.ExecutePowerUp(null!)));

        Assert.Equal(new Vector2(0, -12), physics.Gravity);
        // Taking the last lock signal proves that the input ends up unlocked even though the shake
        // failed; otherwise the player would stay locked out.
        Assert.Equal(new RequestInputLockSignal(InputLockType.Unlocked), f.FiredOf<RequestInputLockSignal>().Last());
        Assert.Single(f.FiredOf<PowerUpUsedSignal>());
        // The item was spent, as the single used signal shows, and then returned, which brings the
        // amount back to 3.
        Assert.Equal(3, shake.Amount.Value);
        Assert.NotEmpty(console.Containing("[Shake Power Up] The shake broke off; its item is given back."));
    }

    [Fact]
    public async Task A_shake_of_no_duration_locks_plays_and_unlocks_at_once_and_still_spends()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var gameplay = new GameplayConfigData { Gravity = new Vector2(0, -12) };
        using var shake = Shake(f, new PowerUpConfigData { ShakeDuration = 0, ShakeSfx = new SfxData() }, gameplay);
        PhysicsWorld.Of(f.Engine).Gravity = new Vector2(3, 3);

        using (f.Engine.EnterContext())
        {
            // With no duration the returned task is already complete when the call returns,
            // without a single engine step in between.
            Assert.True(shake.ExecutePowerUp(null!).IsCompletedSuccessfully);
        }

        Assert.Equal(new Vector2(0, -12), PhysicsWorld.Of(f.Engine).Gravity);
        // The spend may still be under way when the shake's task completes, so the test waits for
        // its analytics signal before reading the recorded order.
        Assert.True(f.RunUntil(() => f.FiredOf<EconSpendAnalyticSignal>().Any()));
        // Turns signals into short words so their order can be compared as text. A type not listed
        // appears under its own name and makes the first comparison fail.
        var fired = f.Fired.Select(s => s switch
        {
            RequestInputLockSignal l => "lock " + l.Type,
            PlaySfxSignal => "sound",
            PowerUpUsedSignal => "used",
            EconSpendAnalyticSignal => "spend",
            _ => s.GetType().Name,
        }).ToList();

        // The spend runs beside the shake: a journal that keeps the change offline answers before the first sound.
        Assert.Equal(["lock GameplayOnly", "sound", "lock Unlocked"], fired.Where(s => s is not ("used" or "spend")));
        Assert.Equal(["used", "spend"], fired.Where(s => s is "used" or "spend"));
        Assert.Equal(2, shake.Amount.Value);
    }

    [Fact]
    public async Task A_shake_sweeps_gravity_along_its_curves_to_their_end_then_restores_play()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        // The X curve ends at 1, so gravity X reaches -4 + 8*1 = 4. The Y curve ends at 2, which
        // would give -20 + 18*2 = 16; the expected end of -2 shows that the result is held inside
        // the configured range.
        var config = new PowerUpConfigData
        {
            ShakeDuration = 0.1f,
            ShakeXMinPosition = -4,
            ShakeXMaxPosition = 4,
            ShakeYMinPosition = -20,
            ShakeYMaxPosition = -2,
            XShake = AnimationCurve.Linear(0, 0, 1, 1),
            YShake = AnimationCurve.Linear(0, 0, 1, 2),
        };
        using var shake = Shake(f, config, new GameplayConfigData());
        var physics = PhysicsWorld.Of(f.Engine);
        Task run;
        using (f.Engine.EnterContext())
        {
            // The task is kept instead of awaited, so the loop below can step the engine itself
            // and read gravity after every frame.
            run = shake.ExecutePowerUp(null!);
        }

        var samples = new List<Vector2>();
        // The limit of 100 samples stops the loop if the shake never ends; the completion check
        // after it then fails instead of the test hanging.
        while (!run.IsCompleted && samples.Count < 100)
        {
            f.Engine.Step(1 / 60.0);
            samples.Add(physics.Gravity);
        }

        Assert.True(run.IsCompletedSuccessfully);
        // The frame that completes the task has already put back the configured gravity, so the
        // end of the curves is found one sample earlier.
        Assert.Equal(new GameplayConfigData().Gravity, samples[^1]);
        Assert.Equal(new Vector2(4, -2), samples[^2]);
        Assert.All(samples[..^1], g => Assert.True(g.X is >= -4 and <= 4 && g.Y is >= -20 and <= -2, g.ToString()));
        // A duration of 0.1 seconds at 60 steps a second takes six frames, which is the least
        // number of samples accepted.
        Assert.True(samples.Count >= 6, "the shake ends after its duration, not at once");
        Assert.Equal(new RequestInputLockSignal(InputLockType.Unlocked), f.FiredOf<RequestInputLockSignal>().Last());
    }

    /// <summary>
    /// Starts the request inside the engine's context, runs the engine until the task finishes, and
    /// returns its answer. GetResult rethrows the request's own exception instead of wrapping it.
    /// </summary>
    private static bool Given(MetaBackendFixture f, PowerUpModel model, GameEntity entity)
    {
        Task<bool> give;
        using (f.Engine.EnterContext())
        {
            give = model.GiveBackPowerUp(entity);
        }

        Assert.True(f.RunUntil(() => give.IsCompleted));
        return give.GetAwaiter().GetResult();
    }

    /// <summary>
    /// An id other than the hammer's yields the fertilizer model, so this helper does not suit the
    /// shake.
    /// </summary>
    private static PowerUpModel Marking(MetaBackendFixture f, string id) => id == HammerPowerUpModel.Id
        ? new HammerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f))
        : new FertilizerPowerUpModel(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f));

    private static ShakePowerUpModel Shake(MetaBackendFixture f, PowerUpConfigData config, GameplayConfigData gameplay) =>
        new(f.Inventory, f.Economy, f.Signals, new VfxReferences(), Loader(f), config, gameplay, f.Engine);

    /// <summary>
    /// A null leaves the property out altogether, which is how the table expresses an absent text;
    /// an empty string is still written.
    /// </summary>
    private static void Put(JsonObject texts, string name, string? value)
    {
        if (value is not null)
        {
            texts[name] = value;
        }
    }

    /// <summary>The icons the backend's items and the coin currency name, as small PNG files.</summary>
    internal static CatalogueSpriteLoader Loader(MetaBackendFixture f)
    {
        // Each key doubles as a relative path below the content folder, so it must match the key
        // named by the backend's item or currency, or the model's icon stays null. The sizes
        // differ so that a test can tell a coin icon from a power-up icon.
        foreach (var (key, size) in new[] { ("currencies/coins", 32), ("sprites/ui/icons/hammer", 64), ("sprites/ui/icons/shake", 64), ("sprites/ui/icons/fertilizer", 64) })
        {
            var file = Path.Combine(f.ContentFolder, key + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Png(size, size));
        }

        return new CatalogueSpriteLoader(new AssetCatalogue(f.ContentFolder));
    }

    /// <summary>
    /// Builds just the start of a PNG: the signature and the IHDR chunk, with width and height
    /// written big-endian as the format demands. No pixel data follows, so the result serves for
    /// reading an image's size, not for drawing it.
    /// </summary>
    internal static byte[] Png(int width, int height)
    {
        byte[] header = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        var size = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(size, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(size.AsSpan(4), height);
        return [.. header, .. size, 8, 6, 0, 0, 0, 0, 0, 0, 0];
    }
}
