/*
 * Supplies the services that the locator tests load: empty interfaces used as keys, a
 * journal-writing base, and small subclasses that each set up one dependency shape. Dependencies
 * are fields marked with ServiceDependency that the locator fills in before Awake.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;

namespace Tumbleberry.Tests.Framework.Core.Services;

public interface IStore : IService
{
}

public interface IAccounts : IService
{
}

public interface IReports : IService
{
}

public interface INever : IService
{
}

/// <summary>A service that writes its steps to a shared journal and can be told to fail one of them.</summary>
public class JournalService : AbstractService, IStore, IAccounts, IReports, INever
{
    public JournalService(List<string> journal, string name, ISubContextDef? contextDef = null)
        : base(contextDef)
    {
        Journal = journal;
        Name = name;
    }

    public List<string> Journal { get; }

    public string Name { get; }

    /// <summary>Steps ("Awake", "Start") that throw; a count of how many more times they throw.</summary>
    public Dictionary<string, int> Failing { get; } = [];

    public virtual void Awake() => Step("Awake");

    public virtual void Start() => Step("Start");

    public void Destroy() => Step("Destroy");

    protected void Step(string step)
    {
        // Written before the possible throw, so a failing step still shows in the journal.
        Journal.Add(Name + "." + step);
        if (Failing.TryGetValue(step, out var left) && left > 0)
        {
            // Counted down before throwing: with 2 planned, the first two calls throw and the
            // third passes.
            Failing[step] = left - 1;
            throw new InvalidOperationException(Name + " cannot " + step);
        }
    }
}

public sealed class Accounts(List<string> journal) : JournalService(journal, "Accounts")
{
    /// <summary>
    /// Nothing in the class assigns this field; the locator sets it from outside despite private
    /// and readonly.
    /// </summary>
    [ServiceDependency(typeof(IStore))]
    private readonly IStore _store = null!;

    public override void Awake()
    {
        // Must come before base.Awake, because the expected journals place this line ahead of
        // "Accounts.Awake".
        Journal.Add("Accounts sees store: " + (_store is not null));
        base.Awake();
    }
}

/// <summary>Its dependency lives in a base class, as a protected field.</summary>
public abstract class ReportsBase(List<string> journal) : JournalService(journal, "Reports")
{
    /// <summary>
    /// Filling this field requires the locator to look at inherited fields as well as those
    /// declared on Reports.
    /// </summary>
    [ServiceDependency(typeof(IAccounts))]
    protected IAccounts? accounts;
}

public sealed class Reports(List<string> journal) : ReportsBase(journal)
{
    public IAccounts? Injected => accounts;
}

/// <summary>
/// JournalService implements INever, and so does this class, yet the dependency counts as missing:
/// what matters is the key a service is offered under, not the interfaces it implements.
/// </summary>
public sealed class NeedsNever(List<string> journal) : JournalService(journal, "NeedsNever")
{
    [ServiceDependency(typeof(INever))]
    private readonly INever _never = null!;

    public INever Never => _never;
}

/// <summary>
/// Offered as IStore next to Accounts, it closes a cycle of two.
/// </summary>
public sealed class StoreNeedsAccounts(List<string> journal) : JournalService(journal, "StoreNeedsAccounts")
{
    [ServiceDependency(typeof(IAccounts))]
    private readonly IAccounts _accounts = null!;

    public IAccounts Accounts => _accounts;
}

/// <summary>
/// Offered as IStore, it depends on its own key, the shortest possible cycle.
/// </summary>
public sealed class SelfDependent(List<string> journal) : JournalService(journal, "SelfDependent")
{
    [ServiceDependency(typeof(IStore))]
    private readonly IStore _self = null!;

    public IStore Self => _self;
}

/// <summary>Implements the interface without the service base.</summary>
public sealed class PlainStore : IStore
{
    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}

/// <summary>
/// Init leaves a visible mark and Validate refuses with the given reason, so a test can tell that
/// both were reached.
/// </summary>
public sealed class RejectingSettings(string reason) : ISubContextDef
{
    public bool Initialized { get; private set; }

    public void Init() => Initialized = true;

    public bool Validate(out string? notValidatedReason)
    {
        notValidatedReason = reason;
        return false;
    }
}
