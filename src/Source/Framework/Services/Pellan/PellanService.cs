using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.KVStore;

namespace Tarnwell.Framework.Services.Pellan;

/// <summary>One live-ops configuration value: the stored JSON object as a map of member names to JSON values.</summary>
public readonly record struct PellanKVStoreData(IReadOnlyDictionary<string, object?> Data);

public interface IPellanService : IService
{
    /// <summary>
    /// Reads a value of the game's namespace. The success callback hears only an answer that has a value; an answer
    /// without one goes to the error callback, when there is one, as a value not found.
    /// </summary>
    void GetConfigData(string key, string variantKey, Action<PellanKVStoreData>? successCallback, Action<int>? errorCallback = null);
}

/// <summary>The live-ops configuration's settings: the game's namespace in the store.</summary>
public sealed class PellanServiceContextDef : ISubContextDef
{
    public const string ContextName = "ctx/pellanservice";
    public const string KeyContextNamespace = "contextNamespace";

    public void Init()
    {
    }

    public bool Validate(out string? notValidatedReason)
    {
        if (SubContextDef.IsMissing(ContextName, out notValidatedReason))
        {
            return false;
        }

        var context = Context.GetInstance();

        if (!context.ContainsData(ContextName, KeyContextNamespace))
        {
            notValidatedReason = "Problem on context parameters : [" + ContextName + "]: " + "[Missing:" + KeyContextNamespace + "],";
            return false;
        }

        notValidatedReason = null;
        return true;
    }
}

/// <summary>The live-ops configuration read: the key-value store's API read in the namespace the start-up context names.</summary>
public class PellanService : AbstractService, IPellanService
{
    public const string NoValueWarning = "The live-ops configuration answer for {0}/{1} has no value.";

    [ServiceDependency(typeof(IKVStoreService))]
    private IKVStoreService? _kvStoreService = null;

    public PellanService()
        : base(new PellanServiceContextDef())
    {
    }

    public virtual void GetConfigData(string key, string variantKey, Action<PellanKVStoreData>? successCallback, Action<int>? errorCallback = null)
    {
        var store = _kvStoreService ?? throw new InvalidOperationException("The live-ops configuration has no key-value store: it has not started.");
        var contextNamespace = Context.GetInstance().GetData(PellanServiceContextDef.ContextName, PellanServiceContextDef.KeyContextNamespace)?.ToString() ?? string.Empty;
        store.GetValueForNamespaceKeyPair(contextNamespace, variantKey, key, data =>
        {
            // The callers wait for a value; one that never comes would otherwise leave no trace. A caller that waits
            // with an error callback (the start-up does) hears it there, or it would wait for good.
            if (data.Data is not { } map)
            {
                logger.Warn(NoValueWarning, key, variantKey);
                errorCallback?.Invoke(KVStoreServiceConsts.ErrorCode.ValueNotFound);
                return;
            }

            successCallback?.Invoke(new PellanKVStoreData(map));
        }, errorCallback);
    }

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }
}
