/*
 * Checks when AppsFlyerComplianceResolverHelper reports its resolution and which consent value it
 * hands on, with the GDPR adapter and the CMP service replaced by proxies. Fake<T> answers
 * interface calls by method name and logs the names. Callbacks given to the fakes are parked in
 * Held, so the test can release the GDPR step first, then the CMP step, and compare the resolution
 * count after each.
 */
using System.Reflection;
using Tarnwell.Framework.Analytics.AppsFlyer;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Adapter;

namespace Tumbleberry.Tests.Analytics.Attribution;

public sealed class ComplianceResolverTests
{
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, true)]
    public void The_consent_data_collection_follows_gdpr_and_the_resolution_waits_for_it(bool applicable, bool legacy, bool collects, bool asksForString)
    {
        var gdpr = Fake<IGDPRAdapter>.Make(out var gdprCalls);
        gdprCalls.Answers["IsApplicableFastCheck"] = _ => applicable;
        gdprCalls.Answers["get_UseLegacyConsent"] = _ => legacy;
        // Parks the callback instead of running it, which leaves the resolution pending until the
        // loop below releases it.
        gdprCalls.Answers["WhenResolved"] = args =>
        {
            gdprCalls.Held.Add((Action)args[0]!);
            return false;
        };
        var cmp = Fake<ICMPService>.Make(out var cmpCalls);
        cmpCalls.Answers["CheckTCFStringExists"] = args =>
        {
            cmpCalls.Held.Add(() => ((Action<bool>)args[0]!)(true));
            return null;
        };
        var tcf = new List<bool>();
        var resolved = 0;

        new AppsFlyerComplianceResolverHelper(() => resolved++, gdpr, cmp, tcf.Add).Resolve();
        var before = resolved;
        // The loop walks a copy, since a released callback may park another one and change the
        // list.
        foreach (var held in gdprCalls.Held.ToArray())
        {
            held();
        }

        var afterGdpr = resolved;
        foreach (var held in cmpCalls.Held.ToArray())
        {
            held();
        }

        Assert.Equal(collects ? [true] : [], tcf);
        // Counts are taken before any release, after GDPR and after CMP. Applicable with legacy
        // consent gives (0, 1, 1), without it (0, 0, 1), and not applicable gives (1, 1, 1).
        Assert.Equal(applicable ? (0, asksForString ? 0 : 1, 1) : (1, 1, 1), (before, afterGdpr, resolved));
        Assert.Equal(asksForString, cmpCalls.Names.Contains("CheckTCFStringExists"));
    }

    [Fact]
    public void Without_a_gdpr_adapter_it_resolves_at_once()
    {
        var resolved = 0;

        new AppsFlyerComplianceResolverHelper(() => resolved++, null, null, _ => Assert.Fail("no collection")).Resolve();

        Assert.Equal(1, resolved);
        Assert.Throws<ArgumentNullException>(() => new AppsFlyerComplianceResolverHelper(null!, null, null, null));
    }
}

/// <summary>An interface answered by name: each call is kept, and answered by the test's function or with the default.</summary>
public class Fake<T> : DispatchProxy
    where T : class
{
    public Dictionary<string, Func<object?[], object?>> Answers { get; } = new(StringComparer.Ordinal);

    public List<string> Names { get; } = [];

    public List<Action> Held { get; } = [];

    public static T Make(out Fake<T> calls)
    {
        var made = Create<T, Fake<T>>();
        calls = (Fake<T>)(object)made;
        return made;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var name = targetMethod!.Name;
        Names.Add(name);
        if (Answers.TryGetValue(name, out var answer))
        {
            var result = answer(args ?? []);
            // An answer of the wrong type is swapped for the default, so a false given for a
            // method returning string becomes null.
            return targetMethod.ReturnType == typeof(void) || result is null || targetMethod.ReturnType.IsInstanceOfType(result)
                ? result
                : Default(targetMethod.ReturnType);
        }

        return Default(targetMethod.ReturnType);
    }

    /// <summary>
    /// void counts as a value type in reflection but cannot be instantiated, hence its exclusion.
    /// </summary>
    private static object? Default(Type type) => type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
}
