using Tarnwell.Framework.Core.ContextStore;

namespace Tarnwell.Framework.Analytics.ABTest;

/// <summary>The "ctx/abservice" settings section, checked before the full A/B client wakes.</summary>
public sealed class ABTestServiceContextDef : ISubContextDef
{
    public const string ContextName = "ctx/abservice";
    public const string KeyForceDisable = "forcedisable";
    public const string KeyRegisterTestCallTimeLimit = "registertestcalltimelimit";
    public const string KeyTestImplementationPolicy = "testimplementationpolicy";
    public const string KeyTestImplementations = "testimplementations";
    public const string KeyABServiceTimeoutValue = "abservicetimeoutvalue";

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

        var invalid = string.Empty;
        if (!IsAbsentOr(context, KeyRegisterTestCallTimeLimit, v => v is long))
        {
            invalid += "Invalid:" + KeyRegisterTestCallTimeLimit + ",";
        }

        if (!IsAbsentOr(context, KeyForceDisable, v => v is bool))
        {
            invalid += "Invalid:" + KeyForceDisable + ",";
        }

        if (!IsAbsentOr(context, KeyTestImplementations, v => v is IList<IABTest> { Count: > 0 }))
        {
            invalid += "Invalid:" + KeyTestImplementations + ",";
        }

        if (invalid.Length == 0)
        {
            notValidatedReason = null;
            return true;
        }

        notValidatedReason = "Problem on context parameters : [" + ContextName + "]: " + invalid;
        return false;
    }

    private static bool IsAbsentOr(Context context, string key, Func<object?, bool> valid) =>
        !context.ContainsData(ContextName, key) || valid(context.GetData(ContextName, key));
}
