using CommandSystem.Utils;
using Tumbleberry.Platform.Engine;

namespace CommandSystem;

/// <summary>
/// Marks a menu or HUD element that a tutorial may highlight; tutorials look the element up by its tag. Elements
/// made at run time (the power-up buttons) are given their tag by whoever makes them.
/// </summary>
public sealed class TutorialMaskComponent : Behaviour
{
    public TutorialUITagType TagType { get; private set; } = TutorialUITagType.None;

    public void SetTagType(TutorialUITagType tag) => TagType = tag;
}
