/*
 * Assembles the real services a power-up button depends on, with the engine advancing a tenth of a
 * second per manual frame. Engine and Bus are set by property initializers, which run before the
 * constructor body that passes them on.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Session;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameSession.PowerUpHud;

/// <summary>What a power-up button needs around it: an engine, the level's model, the power-up service and a progress with no backend.</summary>
internal sealed class PowerUpButtonStage : IDisposable
{
    public PowerUpButtonStage()
    {
        var levels = new GameConfigModel();
        levels.LoadedConfigData.Value = new LevelConfigData();
        Gameplay = new GameplayModel(Bus, levels, Engine.Time);
        // Progression needs a stats system to be constructed, but tests set its values directly.
        // The callback throws, so a test that reaches it fails instead of continuing quietly.
        var backend = new BackendSystem(new BackendClient(new BackendEndpoint("http", "127.0.0.1", 9, "unusedserverkey1"), TimeProvider.System), _ => throw new InvalidOperationException());
        Progression = new LevelProgressionModel(new StatsSystem(backend),
            new LevelConfigModel(new LevelConfigModel.Settings(), () => new(ABTestSegment.SegmentA), Logger.Global), Bus);
        // Uses the process-wide contexts, so test classes built on this stage should join the
        // shared contexts collection.
        Service = new PowerUpService(Bus, Gameplay, Contexts.sharedInstance, new PowerUpConfigData(), Engine);
    }

    public GameEngine Engine { get; } = new(new EngineOptions { ManualFrameSeconds = 0.1 });

    public SignalBus Bus { get; } = new();

    public GameplayModel Gameplay { get; }

    public LevelProgressionModel Progression { get; }

    public PowerUpService Service { get; }

    public void Dispose() => Engine.Dispose();
}
