namespace CommandSystem;

/// <summary>Stands in for the tutorial command service until tutorials exist: no tutorial is ever active.</summary>
public sealed class InertCommandHandlerService : ICommandHandlerService
{
    public bool IsAnyTutorialActive() => false;
}
