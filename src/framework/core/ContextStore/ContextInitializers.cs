/*
 * Sets the contracts for filling the context store at start and for checking its sections before
 * services use them. ContextInitializerArray runs its initialisers in the order they were added,
 * and a failing one does not stop the rest. A settings definition can then call
 * SubContextDef.IsMissing to learn whether its section was written.
 */
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.ContextStore;

/// <summary>Writes start-up contexts; run once when the framework starts.</summary>
public interface IContextInitializer
{
    void Initialize();
}

/// <summary>A service's settings definition, checked before the service wakes.</summary>
public interface ISubContextDef
{
    void Init();

    /// <summary>
    /// Its sense is the reverse of SubContextDef.IsMissing: a definition whose section is missing
    /// has to return false here.
    /// </summary>
    bool Validate(out string? notValidatedReason);
}

/// <summary>What the settings definitions share.</summary>
public static class SubContextDef
{
    /// <summary>True, with the reason text, when the store has no section <paramref name="contextName"/>.</summary>
    public static bool IsMissing(string contextName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? notValidatedReason)
    {
        // Only the section's existence counts; one that was created but holds no data passes.
        if (Context.GetInstance().HasContext(contextName))
        {
            notValidatedReason = null;
            return false;
        }

        // The missing blank before "is" is the text the services have always given.
        notValidatedReason = "Context " + contextName + "is missing.";
        return true;
    }
}

/// <summary>Runs several initialisers in order, each in its own guard.</summary>
public sealed class ContextInitializerArray : IContextInitializer
{
    private static readonly Logger Log = Logger.Factory.Create<ContextInitializerArray>();

    private readonly List<IContextInitializer> _list = [];

    public ContextInitializerArray(params IContextInitializer[]? initializers)
    {
        // A null array gives an empty list, but a null element makes Add throw.
        foreach (var initializer in initializers ?? [])
        {
            Add(initializer);
        }
    }

    public void Add(IContextInitializer initializer)
    {
        ArgumentNullException.ThrowIfNull(initializer);
        if (initializer is ContextInitializerArray)
        {
            throw new NotSupportedException("Nested ContextInitializerArray is not supported.");
        }

        // Uses the type's own equality, so two instances of a class that does not override Equals
        // both run. A duplicate keeps its first place in the order.
        if (_list.Contains(initializer))
        {
            Log.Debug("Context initializer has been added already: " + NameOf(initializer));
            return;
        }

        Log.Debug("Adding new context initializer: " + NameOf(initializer));
        _list.Add(initializer);
    }

    public void Remove(IContextInitializer initializer)
    {
        ArgumentNullException.ThrowIfNull(initializer);
        if (_list.Remove(initializer))
        {
            Log.Debug("Context initializer removed from initialization list: " + NameOf(initializer));
        }
        else
        {
            Log.Debug("Context initializer is not found to be removed: " + NameOf(initializer));
        }
    }

    public void Initialize()
    {
        if (_list.Count == 0)
        {
            Log.Debug("No IContextInitializer instances found to be initialize.");
            return;
        }

        // Runs over a copy, so an initialiser may call Add or Remove without breaking the loop;
        // such changes count from the next run.
        foreach (var initializer in _list.ToArray())
        {
            Log.Debug("Initializing the ContextInitializer: " + NameOf(initializer));
            try
            {
                initializer.Initialize();
            }
            catch (Exception exception)
            {
                // The exception ends here, so the caller is not told, and settings written before
                // the failure stay in the store.
                Log.Error("Context initializing has been failed with an exception: " + NameOf(initializer), exception);
            }
        }
    }

    private static string NameOf(IContextInitializer initializer) => initializer.GetType().FullName ?? initializer.GetType().Name;
}
