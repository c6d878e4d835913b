using Tumbleberry.Platform.Engine;

namespace UiSystem;

/// <summary>A screen of the state model: the presenter it shows and the states it may go on to.</summary>
public sealed class UIState(string name)
{
    public string Name { get; } = name;

    /// <summary>A template whose root carries a <see cref="BaseViewPresenter"/>.</summary>
    public Template? PanelPrefab { get; set; }

    public UITransition[]? Transitions { get; set; }

    public override string ToString() => Name;
}

public sealed record UITransition(UIState TargetState, bool IsStacked);
