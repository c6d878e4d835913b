/*
 * Checks a modifier whose state is kept as an energy: a full energy (1) means off, a spent one (0)
 * means on. The first tests drive GameModifierService against a real local backend through
 * MetaBackendFixture, stepping engine frames until the answers arrive. The later ones check what
 * follows from the modifier: the installer's binding of the rainbow drop service, and the trail
 * that service hangs on new board objects. Tests that use Started begin with the first grant
 * already made, so the modifier is off.
 */
using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Game.Installers;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class GameModifierTests
{
    private const string Modifier = GameModifierService.CHALLENGE_MODIFIER;

    [Fact]
    public async Task A_new_player_is_granted_the_modifier_energy_full_once_the_energies_are_read()
    {
        // The systems stay unread so that the service starts first; the grant can then come only
        // after InitialiseSystemsAsync has read the energies.
        await using var f = await MetaBackendFixture.StartAsync(initialise: false);
        var service = new GameModifierService(f.Energies);
        using (f.Engine.EnterContext())
        {
            service.Initialize();
        }

        f.Run(f.InitialiseSystemsAsync);

        Assert.True(f.RunUntil(() => f.Energies.Get(Modifier) is { Current: 1 }));
        Assert.False(service.HasModifier(Modifier));
        Assert.False(service.HasModifier("no_such_energy"));
    }

    [Fact]
    public async Task An_unlock_spends_the_energy_and_an_unlock_while_on_grants_and_spends_again()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var service = Started(f);
        var seen = new List<int>();
        // Keeps the energy at each notification (-1 if missing), so the order of grant and spend
        // is checked and not just the final value.
        using var watch = f.Energies.AddObserver(e => seen.Add(e.Get(Modifier)?.Current ?? -1));

        f.Run(() => service.ForceUnlockModifier(Modifier));
        Assert.Equal([0], seen);
        Assert.True(service.HasModifier(Modifier));

        // The grant's answer carries every energy, so the spend follows it at once.
        f.Run(() => service.ForceUnlockModifier(Modifier));
        Assert.Equal([0, 1, 0], seen);
        Assert.True(service.HasModifier(Modifier));
    }

    [Fact]
    public async Task A_player_whose_modifier_is_on_is_not_granted_the_energy_again_at_the_next_start()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        f.Run(() => Started(f).ForceUnlockModifier(Modifier));

        // A second service over the same energies plays the next start. It finds the energy at 0,
        // which must not be mistaken for a player who was never granted it.
        var next = new GameModifierService(f.Energies);
        using (f.Engine.EnterContext())
        {
            next.Initialize();
        }

        // A grant that must not happen gives nothing to wait for, so a fixed run of frames gives
        // it time to show.
        f.Settle();
        Assert.True(next.HasModifier(Modifier));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_scene_has_the_rainbow_drop_only_when_it_is_built_while_the_modifier_is_on(bool on)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        var service = Started(f);
        if (on)
        {
            f.Run(() => service.ForceUnlockModifier(Modifier));
        }

        using var project = new DependencyContainer();
        project.Instance(service);
        var scene = project.CreateChild("Level");
        new GameplayModifierInstaller().InstallBindings(scene);

        Assert.Equal(on, scene.HasBinding<RainbowDropModifierService>());
    }

    /// <summary>
    /// The width is the length of the scale vector times 0.3: (1, 1, 0) gives about 0.424 and (2,
    /// 2, 2) about 1.039. A null width means that no trail is expected.
    /// </summary>
    public static TheoryData<string, bool, bool, Vector3, float?> Views => new()
    {
        { "a fruit of scale (1, 1, 0)", true, true, new Vector3(1f, 1f, 0f), MathF.Sqrt(2f) * 0.3f },
        { "a fruit of scale (2, 2, 2)", true, true, new Vector3(2f, 2f, 2f), MathF.Sqrt(12f) * 0.3f },
        { "an object without a face", true, false, Vector3.One, null },
        { "a view without an entity", false, false, Vector3.One, null },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task A_new_object_with_a_face_gets_a_rainbow_trail_as_wide_as_its_scale(string name, bool linked, bool face, Vector3 scale, float? width)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var bus = new SignalBus();
        bus.Declare<OnBoardObjectCreatedSignal>();
        var pools = new PoolService(f.Engine);
        var service = new RainbowDropModifierService(new RainbowDropModifierService.Config(), bus, pools);
        service.Initialize();
        var view = f.Engine.Scenes.ActiveScene.CreateObject(name).AddComponent<TestView>();
        view.Transform.LocalScale = scale;
        if (linked)
        {
            var entity = new Contexts().game.CreateEntity();
            if (face)
            {
                entity.AddFace(1f, Vector2.Zero, null, null, null, null, FaceState.IDLE);
            }

            view.linkedEntity = entity;
        }

        // Moved off the origin before the signal, so the zero local position and the empty point
        // list below show that the trail starts at the object, with no streak leading to it.
        view.Transform.Position = new Vector3(3f, 4f, 0f);
        bus.Fire(new OnBoardObjectCreatedSignal(view));

        var trail = view.SceneObject.GetComponentInChildren<TrailRenderer>();
        if (width is null)
        {
            Assert.Null(trail);
        }
        else
        {
            Assert.NotNull(trail);
            Assert.Equal(width.Value, trail.WidthMultiplier, 3);
            Assert.Equal(Vector3.One, trail.Transform.LocalScale);
            Assert.Equal(Vector3.Zero, trail.Transform.LocalPosition);
            Assert.Empty(trail.Points);
        }

        service.Dispose();
        Assert.False(pools.Pools.Contains(RainbowDropModifierService.TRAIL_POOL));
    }

    private static GameModifierService Started(MetaBackendFixture f)
    {
        var service = new GameModifierService(f.Energies);
        using (f.Engine.EnterContext())
        {
            service.Initialize();
        }

        Assert.True(f.RunUntil(() => f.Energies.Get(Modifier) is { Current: 1 }));
        return service;
    }

    private sealed class TestView : CoreView
    {
    }
}
