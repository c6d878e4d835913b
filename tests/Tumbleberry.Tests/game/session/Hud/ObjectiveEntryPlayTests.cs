/*
 * Plays a composed level through the game's own data and checks how an objective entry follows its
 * model. The test swaps in a single level that asks for two strawberries, starts play, then drops
 * pairs of pieces and times the entry's reaction after the model's progress changes. It runs once
 * with sparkles and once without, because the counter waits for particles in the first case and
 * not in the second. AssertAttractorOver is called while sparkles are in flight, when exactly one
 * attractor is expected to be active.
 */
using System.Numerics;
using Game.Ecs;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameEcs.Runner;
using static Tumbleberry.Tests.GameSession.LevelSession.ComposedLevel;

namespace Tumbleberry.Tests.GameSession.Hud;

/// <summary>A level's objective entry on the HUD, played through the game's own composition and the content's data.</summary>
[Collection(SharedContexts.Name)]
public sealed class ObjectiveEntryPlayTests
{
    private const int Strawberry = 1;

    /// <summary>Whether the content's sparkles fly to the entry, or the data names no particle effect.</summary>
    public static TheoryData<bool> ParticleEffect => [true, false];

    [Theory]
    [MemberData(nameof(ParticleEffect))]
    public async Task Making_the_objective_s_fruit_counts_the_entry_down_and_completing_it_shows_the_check_mark(bool particles)
    {
        await using var game = await StartAsync([], data =>
        {
            if (!particles)
            {
                data.GameplayConfig.VfxServiceConfig.DooberParticlePrefab = null;
            }

            // The quantity of 2 gives one ordinary count-down step and one completing step, the
            // two cases the loop below tells apart.
            data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "make_two", objectives: Make(Strawberry, quantity: 2, destroyOnMake: true))];
        });
        game.Play();
        var entry = Assert.Single(game.ActiveView<GameplayUiView>().Objectives);
        var counter = entry.CounterText!;
        var objective = game.Model.ActiveObjectives[0];
        var flights = new List<AddAttractorParticleSignal>();
        // Subscribing before the first drop lets the list's size be compared with the number of
        // strawberries made so far.
        game.Driver.Level!.Resolve<Tumbleberry.Platform.Signals.SignalBus>().Subscribe<AddAttractorParticleSignal>(flights.Add);
        Assert.Equal("2", counter.Text);

        for (var made = 1; made <= 2; made++)
        {
            // Both drops use the same position, so the second piece comes down on the first; the
            // pause gives the first time to fall.
            game.DropAt(0f);
            game.RunSeconds(0.8);
            game.DropAt(0f);
            // CurrentProgress counts what is left: 1 after the first strawberry, 0 after the
            // second.
            Assert.True(game.RunUntil(() => objective.CurrentProgress.Value == 2 - made), $"strawberry {made} was not made");
            var progressAt = game.Seconds;
            if (particles)
            {
                Assert.Equal(made, flights.Count);
                // The model has already moved on but the text must lag: 0.1 seconds later it still
                // reads 3 - made, so "2" for the first strawberry and "1" for the second.
                game.RunSeconds(0.1);
                Assert.Equal((3 - made).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Text);
                AssertAttractorOver(game, entry);
            }

            // The last strawberry has no text to wait for, since completion shows the check mark
            // instead of a zero.
            var expected = made < 2 ? "1" : null;
            Assert.True(
                game.RunUntil(() => expected is null ? entry.CompletionCheckMark!.ActiveSelf : counter.Text == expected, 2.0),
                $"the entry still shows {counter.Text} two seconds after strawberry {made}");

            // Sparkles take their flight to arrive, well before the entry would give up waiting for them.
            var shownAfter = game.Seconds - progressAt;
            // With sparkles, a reaction under 0.2 seconds would mean the entry did not wait for
            // them, and one near the timeout would mean it gave up waiting. Without sparkles it
            // may react at once.
            Assert.InRange(shownAfter, particles ? 0.2 : 0.0, particles ? ObjectiveComponentUiView.ParticleArrivalTimeout - 0.3 : 0.9);
            game.RunSeconds(0.8);
        }

        Assert.False(counter.SceneObject.ActiveSelf);
        Assert.True(entry.CompletionCheckMark!.ActiveSelf);
    }

    // The attractor must stand on the entry's icon, where the particles are seen to land.
    private static void AssertAttractorOver(LevelSession.ComposedLevel game, ObjectiveComponentUiView entry)
    {
        var attractor = Assert.Single(game.Engine.Scenes.FindComponents<ParticleAttractorView>(), a => a.ParticleAttractor!.SceneObject.ActiveSelf);
        var pull = attractor.ParticleAttractor!.SceneObject.GetComponent<LayoutRect>()!;
        var icon = entry.ParticleAttractionPoint!.SceneObject.GetComponent<LayoutRect>()!;
        // The attractor is measured at its own origin and the icon at its rectangle's centre; both
        // go through LocalToCanvas so that the distance is taken in one shared space.
        var standsAt = Vector2.Transform(Vector2.Zero, pull.LocalToCanvas);
        var iconAt = Vector2.Transform(icon.Rect.Center, icon.LocalToCanvas);
        Assert.True(Vector2.Distance(standsAt, iconAt) < 4f, $"the attractor stands at {standsAt}, the entry's icon at {iconAt}");
    }
}
