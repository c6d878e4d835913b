// The chain files fill these fields through their [JsonInclude]; no code assigns them.
#pragma warning disable CS0649
using System.Numerics;
using System.Text.Json.Serialization;
using CommandSystem.Signals;
using CommandSystem.Utils;
using Game.Ecs;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace CommandSystem.Commands.Tutorial;

/// <summary>A command whose signal carries nothing: each run fires a new one.</summary>
public abstract class FireNewSignalCommand<TSignal> : BaseCommand
    where TSignal : new()
{
    /// <summary>
    /// The new() constraint lets this base build the signal, so a derived command only names its
    /// signal type. A signal that needs constructor arguments cannot use it.
    /// </summary>
    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new TSignal());
    }
}

/// <summary>
/// The type argument is the whole command; the inherited Execute does the firing.
/// </summary>
public sealed class HideTutorialUIVisibilityCommand : FireNewSignalCommand<HideTutorialUIVisibilitySignal>;

/// <summary>
/// The request goes to the whole overlay, and each TutorialElementBaseView decides for itself: it
/// obeys only if every bit of its own type is in the type sent. An element with bits 4 obeys a
/// request for 6, as 4 &amp; ~6 is 0, but ignores one for 2, as 4 &amp; ~2 is 4.
/// </summary>
public sealed class ToggleTutorialElementVisibilityCommand : BaseCommand
{
    /// <summary>
    /// Left at zero, it reaches only elements whose own type is zero, since any other bit survives
    /// the mask test.
    /// </summary>
    [JsonInclude]
    private TutorialElementType _tutorialElementType;

    /// <summary>
    /// False when left out, so such an entry hides the elements it addresses.
    /// </summary>
    [JsonInclude]
    private bool _isVisible;

    [JsonConstructor]
    public ToggleTutorialElementVisibilityCommand()
    {
    }

    public ToggleTutorialElementVisibilityCommand(TutorialElementType type, bool isVisible)
    {
        _tutorialElementType = type;
        _isVisible = isVisible;
    }

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new ToggleTutorialElementVisibilitySignal(_tutorialElementType, _isVisible));
    }
}

/// <summary>
/// Only carries the layout values; drawing and placing the arrow is left to the signal's
/// subscriber.
/// </summary>
public sealed class TutorialElementArrowCommand : BaseCommand
{
    [JsonInclude]
    private UIAnchorPresets _anchoring;

    [JsonInclude]
    private Vector2 _positionOffset;

    [JsonInclude]
    private int _rotationOffset;

    [JsonInclude]
    private Vector2 _size;

    /// <summary>
    /// False when left out, and false is the case in which TutorialElementBaseView.ToggleSafeArea
    /// moves a view's own rectangle back to the centre.
    /// </summary>
    [JsonInclude]
    private bool _useSafeArea;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        // Offset and size are both Vector2, so the compiler would not notice if they changed
        // places.
        signalBus.Fire(new TutorialElementArrowSignal(_anchoring, _positionOffset, _rotationOffset, _size, _useSafeArea));
    }
}

public sealed class TutorialElementChallengeModeShowCommand : FireNewSignalCommand<TutorialElementChallengeModeShowSignal>;

public sealed class TutorialElementClickableAreaCommand : BaseCommand
{
    [JsonInclude]
    private UIAnchorPresets _anchoring;

    [JsonInclude]
    private Vector2 _positionOffset;

    [JsonInclude]
    private Vector2 _size;

    /// <summary>
    /// Null when the entry names no trigger; Execute passes it on as it is, and the null-forgiving
    /// mark there adds no check.
    /// </summary>
    [JsonInclude]
    private BaseTrigger? _trigger;

    [JsonInclude]
    private bool _useSafeArea;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new TutorialElementClickableAreaSignal(_anchoring, _positionOffset, _size, _trigger!, _useSafeArea));
    }
}

/// <summary>
/// The timing fields carry working defaults, so an entry may give just the anchoring and the two
/// positions. A value present in the JSON replaces its default, even if it is 0.
/// </summary>
public sealed class TutorialElementHandCommand : BaseCommand
{
    [JsonInclude]
    private UIAnchorPresets _anchoring;

    [JsonInclude]
    private Vector2 _startPosition;

    [JsonInclude]
    private Vector2 _endPosition;

    [JsonInclude]
    private float _positionAnimDelay = 0.8f;

    [JsonInclude]
    private float _fadeAnimDelay = 0.2f;

    [JsonInclude]
    private float _scaleAnimDelay = 0.2f;

    /// <summary>
    /// Starts at 1 rather than the int default of 0, so an entry without a count still asks for one
    /// loop.
    /// </summary>
    [JsonInclude]
    private int _loopCount = 1;

    [JsonInclude]
    private float _delayBetweenLoops = 0.5f;

    [JsonInclude]
    private bool _useSafeArea;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        // Start and end position share a type, as do the three animation delays after them, so a
        // swap within either group compiles and shows only on screen.
        signalBus.Fire(new TutorialElementHandSignal(_anchoring, _startPosition, _endPosition, _positionAnimDelay, _fadeAnimDelay,
            _scaleAnimDelay, _loopCount, _delayBetweenLoops, _useSafeArea));
    }
}

public sealed class TutorialElementHighlightCommand : BaseCommand
{
    [JsonInclude]
    private UIAnchorPresets _anchoring;

    [JsonInclude]
    private Vector2 _positionOffset;

    [JsonInclude]
    private Vector2 _size;

    /// <summary>
    /// Black at 0.6 alpha, the same default as ShadeMaskController.ShadeColor. Changing it affects
    /// only the entries that give no colour.
    /// </summary>
    [JsonInclude]
    private Color _maskColour = new(0f, 0f, 0f, 0.6f);

    [JsonInclude]
    private float _maskRadius = 0.04f;

    [JsonInclude]
    private float _maskFeather = 0.4f;

    [JsonInclude]
    private bool _useSafeArea;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        // The size goes after the three mask values here, not beside the offset as the fields are
        // declared. Radius and feather are both floats, so their order needs the same care.
        signalBus.Fire(new TutorialElementHighlightSignal(_anchoring, _positionOffset, _maskColour, _maskRadius, _maskFeather, _size, _useSafeArea));
    }
}

public sealed class TutorialElementImageCommand : BaseCommand
{
    [JsonInclude]
    private UIAnchorPresets _anchoring;

    [JsonInclude]
    private Vector2 _positionOffset;

    [JsonInclude]
    private int _rotation;

    [JsonInclude]
    private Vector2 _size;

    /// <summary>
    /// Stays null when the entry has no sprite, and is sent on that way.
    /// </summary>
    [JsonInclude]
    private Sprite? _imageSprite;

    /// <summary>
    /// Travels together with the size: this command does not choose between them but leaves that to
    /// the subscriber.
    /// </summary>
    [JsonInclude]
    private bool _setNativeSize;

    [JsonInclude]
    private bool _useSafeArea;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new TutorialElementImageSignal(_anchoring, _positionOffset, _rotation, _size, _imageSprite!, _setNativeSize, _useSafeArea));
    }
}

/// <summary>
/// Showing, closing and finishing the star chest are three signal types rather than one with a
/// state, so a chain orders them as separate commands.
/// </summary>
public sealed class TutorialElementShowStarChestCommand : FireNewSignalCommand<TutorialElementShowStarChestSignal>;

public sealed class TutorialElementStarChestCloseCommand : FireNewSignalCommand<TutorialElementStarChestCloseSignal>;

public sealed class TutorialElementStarChestDoneCommand : FireNewSignalCommand<TutorialElementStarChestDoneSignal>;

public sealed class TutorialElementTooltipCommand : BaseCommand
{
    /// <summary>
    /// Empty rather than null when the entry gives no text.
    /// </summary>
    [JsonInclude]
    private string _tooltipText = string.Empty;

    [JsonInclude]
    private UIAnchorPresets _anchoring;

    [JsonInclude]
    private Vector2 _positionOffset;

    [JsonInclude]
    private int _rotationOffset;

    [JsonInclude]
    private TooltipTailType _shownTooltipTailType;

    [JsonInclude]
    private Vector2 _tailOffset;

    [JsonInclude]
    private bool _useSafeArea;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        // Both offsets are Vector2 values with the rotation and tail type between them; the first
        // belongs to the tooltip, the last to its tail.
        signalBus.Fire(new TutorialElementTooltipSignal(_tooltipText, _anchoring, _positionOffset, _rotationOffset, _shownTooltipTailType, _tailOffset, _useSafeArea));
    }
}

public sealed class TutorialGameComponentHighlightCommand : BaseCommand
{
    /// <summary>
    /// An entry without tags sends an empty array, so subscribers need not expect null from a
    /// missing value.
    /// </summary>
    [JsonInclude]
    private ObjectTagType[] _objectTagTypes = [];

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new TutorialGameComponentHighlightSignal(_objectTagTypes));
    }
}

/// <summary>
/// Names a single UI tag, where TutorialGameComponentHighlightCommand sends a list of object tags.
/// </summary>
public sealed class TutorialUIElementHighlightCommand : BaseCommand
{
    [JsonInclude]
    private TutorialUITagType _highlightObject;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new TutorialUIElementRequestHighlightSignal(_highlightObject));
    }
}
