/*
 * Spawns each effect from the pool, hands it to the scene's UI manager for parenting, gives it its
 * position and starts a timer that nobody awaits, so callers get the object back at once. When the
 * timer ends, the effect is deactivated only if it is still in the same use. Icon bursts build on
 * the UI effect path and add tweens and waits of their own. Attractors are set up with a callback
 * and get no timer here.
 */
using System.Numerics;
using Game.Ecs;
using Tarnwell.UIEffects;
using Tarnwell.UIService;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Game.Services;

using Tarnwell.PoolService;

/// <summary>
/// Shows effects, UI effects, floating texts, reward-icon bursts and particle attractors from the pool "VFX",
/// each handed back after its lifetime of game time. Disposing the service (its scene ends) clears the pool.
/// </summary>
public class VfxService : IVfxService, IDisposable
{
    public const string POOL_NAME = PoolService.VfxPoolId;

    /// <summary>How close a particle must come to the attractor to count as arrived.</summary>
    public const float AttractorDetectionRadius = 5f;

    /// <summary>An icon outlives its flight by this much, so it is never taken away before it lands.</summary>
    private const float DooberLifetimeMargin = 0.1f;

    public VfxService(SignalBus signalBus, PoolService poolService, IUiManager uiManager, VfxReferences vfxReferences, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(poolService);
        ArgumentNullException.ThrowIfNull(uiManager);
        ArgumentNullException.ThrowIfNull(vfxReferences);
        ArgumentNullException.ThrowIfNull(engine);
        SignalBus = signalBus;
        PoolService = poolService;
        UiManager = uiManager;
        VfxReferences = vfxReferences;
        Engine = engine;
    }

    protected SignalBus SignalBus { get; }

    protected PoolService PoolService { get; }

    protected IUiManager UiManager { get; }

    protected VfxReferences VfxReferences { get; }

    protected GameEngine Engine { get; }

    /// <summary>
    /// Looked up by name at each use, so the service can be built before the pool is registered,
    /// but the pool must be there by the first effect.
    /// </summary>
    private Pool VfxPool => PoolService.Pools[POOL_NAME];

    public SceneObject? ShowVfx(Template? template, Vector3 position, float lifetime)
    {
        if (template is null)
        {
            return null;
        }

        var effect = VfxPool.SpawnObject(template, Vector3.Zero, 0f);
        UiManager.SetVfxParent(effect.Transform);
        // Set after the change of parent, so the effect ends at this world position whatever the
        // move did to its transform.
        effect.Transform.Position = position;
        RemoveAfterLifetime(effect, lifetime);
        return effect;
    }

    public SceneObject? ShowUiVfx(Template? template, Vector3 position, float lifetime)
    {
        if (template is null)
        {
            return null;
        }

        var effect = VfxPool.SpawnObject(template, Vector3.Zero, 0f);
        UiManager.SetUiVfxParent(effect);
        effect.Transform.Position = position;
        RemoveAfterLifetime(effect, lifetime);
        return effect;
    }

    public FloatingTextVfxView? ShowFloatingTextVfx(Template? template, VfxTextSetupData setupData, float lifetime)
    {
        ArgumentNullException.ThrowIfNull(setupData);
        if (template is null)
        {
            return null;
        }

        var view = VfxPool.SpawnObject<FloatingTextVfxView>(template);
        if (view is null)
        {
            return null;
        }

        // Only the setup data goes to the view: unlike the other effects, no position is set here.
        view.Setup(setupData);
        UiManager.SetUiVfxParent(view.SceneObject);
        RemoveAfterLifetime(view.SceneObject, lifetime);
        return view;
    }

    public void ShowUiDoober(DooberConfigData config, Vector3 startPosition, Vector3 endPosition, Action? callback = null,
        Template? customTemplate = null, int customAmount = 0)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Runs synchronously up to its first wait, so the first icon is spawned before this
        // returns. With an amount of zero or less there is no wait, and the callback has already
        // run by then.
        PlayDoober(config, startPosition, endPosition, callback, customTemplate, customAmount).Forget("[VfxService] doober");
    }

    public ParticleAttractorView? SetParticleAttractor(Vector3 attractorPosition, UiParticleSystem? particleSystem, Action? callback)
    {
        var template = Resolve(VfxReferences.ParticleAttractorPrefab);
        if (template is null)
        {
            return null;
        }

        var view = VfxPool.SpawnObject<ParticleAttractorView>(template);
        if (view is null)
        {
            return null;
        }

        view.Transform.Position = attractorPosition;
        view.Setup(particleSystem, callback, AttractorDetectionRadius);
        return view;
    }

    public virtual void Dispose()
    {
        PoolService.TryClearPool(POOL_NAME);
        GC.SuppressFinalize(this);
    }

    /// <summary>A registered template by key; none for no key or an unknown one.</summary>
    protected Template? Resolve(string? templateKey) =>
        templateKey is not null && Engine.Templates.TryGet(templateKey, out var template) ? template : null;

    private async Task PlayDoober(DooberConfigData config, Vector3 start, Vector3 end, Action? callback, Template? customTemplate, int customAmount)
    {
        // With neither a custom template nor a known key, no icon appears, yet the loop keeps its
        // waits and the callback still runs at its usual time.
        var template = customTemplate ?? Resolve(config.UiResourceVfx);
        // Any custom amount but 0 replaces the configured one. Halves round to the even number:
        // 2.5 gives 2 icons, 3.5 gives 4.
        var amount = customAmount != 0 ? customAmount : (int)Math.Round(config.Amount, MidpointRounding.ToEven);
        var runner = TweenRunner.For(Engine);
        for (var i = 0; i < amount; i++)
        {
            // The lifetime counts from the spawn, so it must cover the wait before take-off as
            // well as the flight: a 0.2 s wait and a 0.5 s flight give 0.8 s with the margin.
            var icon = ShowUiVfx(template, start, config.AnimationDuration + config.DelayBeforeDoober + DooberLifetimeMargin);
            if (icon is not null)
            {
                UiManager.SetUiVfxParent(icon);
                icon.Transform.Position = start;
                runner.PunchScale(icon.Transform, config.AnimationPunchScale, 1f, vibrato: 10, elasticity: 1f);
            }

            await Engine.Async.Delay(config.DelayBeforeDoober);
            // The icon may have been destroyed during the wait; its jump is then skipped and the
            // burst goes on.
            if (icon is { IsAlive: true })
            {
                runner.Jump(icon.Transform, end + config.TargetOffset, config.AnimationJumpPower, 1, config.AnimationDuration);
            }

            // No wait follows the last icon, so the callback runs as its jump starts, not when it
            // lands. Three icons with a delay of 0.1 s and a rate of 0.2 s take off at about 0.1,
            // 0.4 and 0.7 s.
            if (i < amount - 1)
            {
                await Engine.Async.Delay(config.Rate);
            }
        }

        callback?.Invoke();
    }

    private void RemoveAfterLifetime(SceneObject effect, float lifetime) =>
        RemoveAfter(effect, lifetime > 0 ? lifetime : VfxReferences.DefaultVfxDuration).Forget("[VfxService] effect removal");

    /// <summary>
    /// Hands the effect back after its lifetime, unless it went back earlier and was handed out again since:
    /// the timer of its earlier use must not end the new one.
    /// </summary>
    private async Task RemoveAfter(SceneObject effect, float seconds)
    {
        // Read before the wait to mark this use. If the count was 3 and the effect has since been
        // spawned again as 4, the old timer leaves it alone. Without a PoolBehaviour both reads
        // are null and equal, so the effect is still deactivated.
        var use = effect.GetComponent<PoolBehaviour>()?.SpawnCount;
        await Engine.Async.Delay(seconds);
        if (effect.IsAlive && effect.GetComponent<PoolBehaviour>()?.SpawnCount == use)
        {
            effect.SetActive(false);
        }
    }
}
