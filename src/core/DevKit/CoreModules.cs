using Corvane.Core.Platform;
using Corvane.Core.Tasks;
using Corvane.Core.Threading;
using Corvane.Core.Util;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;

namespace Corvane.Core.DevKit;

/// <summary>The kit's plain singletons: a worker-thread dispatcher, in-memory preferences and the life-cycle relay.</summary>
public sealed class CdkDependencyCoreUtil : Cdk.Dependency
{
    public const int DispatcherQueueLimit = 1000;

    public override void Init(Cdk.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.SetFactory<ThreadDispatcherBase>(_ => new SingleThreadDispatcher(DispatcherQueueLimit));
        builder.SetFactory<PreferencesBase>(_ => new InMemoryPreferences());
        builder.SetFactory(_ => new ApplicationLifecycle());
        builder.SetFactory<IApplicationLifecycleProducer>(i => i.Get<ApplicationLifecycle>());
        builder.SetFactory<IApplicationLifecycleConsumer>(i => i.Get<ApplicationLifecycle>());
        builder.SetFactory(i => i.Get<ThreadDispatcherBase>().GenerateHeartBeat());
    }
}

/// <summary>Makes the kit's task delays complete on the container's dispatcher.</summary>
public sealed class CdkDependencyCoreTasks : Cdk.Dependency<CdkDependencyCoreUtil>
{
    public override void Init(Cdk.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.AddDecorator<ThreadDispatcherBase>((initializer, dispatcher) =>
        {
            TaskUtil.SetThreadDispatcherFactory(() => initializer.Get<ThreadDispatcherBase>());
            return dispatcher;
        });
    }
}

/// <summary>
/// Puts the kit on the engine: the main-thread dispatcher and preferences in the device store. The host
/// sets the <see cref="GameEngine"/>, which carries the device preferences as an extension.
/// </summary>
public sealed class CdkDependencyCoreUtilEngine : Cdk.Dependency<CdkDependencyCoreUtil>
{
    public override void Init(Cdk.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.SetFactory<ThreadDispatcherBase>(i => new EngineThreadDispatcher(i.Get<GameEngine>()));
        builder.SetFactory<PreferencesBase>(i => new EnginePreferences(
            i.Get<GameEngine>().GetExtension<DevicePreferences>()
            ?? throw new InvalidOperationException("The engine carries no device preferences.")));
    }
}

/// <summary>The device information, cached.</summary>
public sealed class CdkDependencyCorePlatform : Cdk.Dependency
{
    public override void Init(Cdk.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.SetFactory(_ => new DeviceInfoBuilder().BuildCaching());
    }
}
