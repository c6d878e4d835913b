namespace CommandSystem;

/// <summary>The tutorial command service, as the popup queue asks it.</summary>
public interface ICommandHandlerService
{
    /// <summary>True while a tutorial command chain runs.</summary>
    bool IsAnyTutorialActive();
}
