/*
 * Lays out the age question and turns taps into two events, a pick and a submission, which
 * AgeSelectionDialog passes on as its results. ComplianceTemplate calls Build for the view and
 * registers BuildButton for the buttons; the dialog then calls SetAgeOptions, whose first
 * successful run creates them. The pick is held as an index into the options and as a button
 * reference, which SetSelectedButton sets together. Button listeners and Update move the pick,
 * LateUpdate gives its button the selection back, and OnContinue submits the option at the index.
 */
using System.Globalization;
using System.Numerics;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The age question: one button per range, built once from the "AgeGateAgeButton" template, and continue, which
/// stays off until a range is picked. The picked button keeps its selection when the player taps elsewhere.
/// </summary>
public sealed class AgeSelectionView : ViewAbstract, IAgeSelectionView
{
    public const string ButtonTemplateKey = "AgeGateAgeButton";
    public const string ButtonNameFormat = "AgeButton-{0}";

    /// <summary>
    /// Filled in option order, so a button's place here equals its Index. Update also uses the list
    /// to tell this view's buttons from other selected objects.
    /// </summary>
    private readonly List<AgeSelectButton> _ageCollectionButtons = [];
    private string[]? _ageCollectionOptions;
    /// <summary>
    /// Null means that nothing is picked; continue is enabled or refused by this value, not by the
    /// button reference.
    /// </summary>
    private int? _selectedOptionIndex;
    private AgeSelectButton? _selectedButton;
    /// <summary>
    /// Set after the last button is made, so a build that throws is tried again by the next
    /// SetAgeOptions.
    /// </summary>
    private bool _buttonsBuilt;
    private bool _logoSet;

    public event EventHandler<string>? OnOptionSelected;

    public event EventHandler<string>? OnResult;

    public TextLabel AgeCollectionTitle { get; private set; } = null!;

    public TextLabel AgeCollectionBody { get; private set; } = null!;

    public TextLabel AgeCollectionInfo { get; private set; } = null!;

    public TextLabel AgeCollectionPrivacyPolicy { get; private set; } = null!;

    public LayoutRect AgeCollectionButtonContainer { get; private set; } = null!;

    public Button AgeCollectionButtonContinue { get; private set; } = null!;

    public Image Logo { get; private set; } = null!;

    public IReadOnlyList<AgeSelectButton> AgeButtons => _ageCollectionButtons;

    public int? SelectedOptionIndex => _selectedOptionIndex;

    public static AgeSelectionView Build(LayoutRect view)
    {
        var stack = DialogLayout.Card(view, CardStyle.FirstStart, 1560);
        var logo = stack.Logo();
        var title = stack.Title("AgeCollectionTitle");
        var body = stack.Line("AgeCollectionBody", 100, 44);
        body.Color = DialogLayout.TitleColor;
        var info = stack.Line("AgeCollectionInfo", 150, 34);
        // Room for four buttons and the three gaps between them: 4 * 110 + 3 * 20 = 500 high, 640
        // wide. The gap matches the column's spacing below.
        var container = stack.Next("AgeCollectionButtonContainer", (4 * AgeSelectButton.Height) + (3 * 20), AgeSelectButton.Width, 30);
        var column = container.SceneObject.AddComponent<ColumnLayout>();
        column.Spacing = 20;
        column.Align = AnchorPreset.TopCenter;
        var privacy = stack.Line("AgeCollectionPrivacyPolicy", 70, 34);
        privacy.Color = DialogLayout.PrimaryColor;
        DialogLayout.Linkable(privacy);
        var next = stack.Button("AgeCollectionButtonContinue");
        // The parts are assigned after the component is added, and OnEnable reads the logo and
        // continue, so the object has to be inactive here; ComplianceTemplate deactivates it
        // before calling.
        var v = view.SceneObject.AddComponent<AgeSelectionView>();
        (v.Logo, v.AgeCollectionTitle, v.AgeCollectionBody, v.AgeCollectionInfo, v.AgeCollectionButtonContainer, v.AgeCollectionPrivacyPolicy, v.AgeCollectionButtonContinue) =
            (logo, title, body, info, container, privacy, next);
        return v;
    }

    /// <summary>The age button template: a light button with the range's text, blue while it is the pick.</summary>
    public static void BuildButton(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var r = o.AddComponent<LayoutRect>();
        r.SizeOffset = new Vector2(AgeSelectButton.Width, AgeSelectButton.Height);
        var image = o.AddComponent<Image>();
        // The recipe is half the button's size, 320 by 55 for 640 by 110. It is white because
        // DoStateTransition supplies the colour as a tint.
        image.Sprite = Sprite.FromRecipe("compliance/age_button", new SpriteRecipe(SpriteShape.RoundedRectangle, (int)AgeSelectButton.Width / 2, (int)AgeSelectButton.Height / 2, Color.White, CornerRadius: 24));
        var button = o.AddComponent<AgeSelectButton>();
        var label = UiBuilder.Label(r, "Label", string.Empty, StandardFonts.Latin, 44, Vector2.Zero, null, AnchorPreset.StretchAll);
        label.LayoutRect.Stretch();
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        // Without wrapping, a long range text stays on one line and shrinks from 44 down to 18 at
        // the least.
        label.WordWrap = false;
        label.AutoSize = true;
        label.MaxFontSize = 44;
        label.MinFontSize = 18;
        label.Bold = true;
        // DoStateTransition recolours the text through this reference and skips it when the
        // reference is null.
        button.Label = label;
    }

    public void SetAgeOptions(string[]? options, string? selectedOption)
    {
        options ??= [];
        // The index is set before the buttons are built, because SetupAgeButton compares it with
        // each position to mark the chosen one. For A, B, C with B selected, found is 1. An empty
        // or unknown text leaves the index as it was.
        if (!string.IsNullOrEmpty(selectedOption) && Array.IndexOf(options, selectedOption) is var found and >= 0)
        {
            _selectedOptionIndex = found;
        }

        _ageCollectionOptions = options;
        // Buttons that exist are kept along with their texts; a later call replaces the option
        // array alone.
        if (!_buttonsBuilt)
        {
            ResetAgeCollectionButtons();
        }

        // Worked out on each call, since Reset may have cleared the index while the buttons
        // stayed.
        AgeCollectionButtonContinue.Interactable = _selectedOptionIndex.HasValue;
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        AgeCollectionTitle.Text = localization.GetDefault(LocalizationKeys.AgeGate_AgeSelection_Title);
        AgeCollectionBody.Text = localization.GetDefault(LocalizationKeys.AgeGate_AgeSelection_Body);
        AgeCollectionInfo.Text = localization.GetDefault(LocalizationKeys.AgeGate_AgeSelection_Info);
        AgeCollectionPrivacyPolicy.Text = localization.GetDefault(LocalizationKeys.AgeGate_AgeSelection_PrivacyPolicy);
        // The range buttons are not translated here: their text is the option itself, the same
        // string that the events report.
        DialogLayout.ButtonLabel(AgeCollectionButtonContinue).Text = localization.GetDefault(LocalizationKeys.AgeGate_AgeSelection_Continue);
    }

    public override void Reset()
    {
        base.Reset();
        // Clears the index alone; the buttons and _selectedButton stay. When that button is
        // selected again, its listener no longer finds a matching index and reports the pick anew.
        _selectedOptionIndex = null;
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [AgeCollectionBody, AgeCollectionInfo, AgeCollectionPrivacyPolicy];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [AgeCollectionTitle, DialogLayout.ButtonLabel(AgeCollectionButtonContinue)];

    protected override void OnEnable()
    {
        // The flag is set once a root controller was there to give the logo, so an enabling
        // without one leaves the logo for the next.
        if (!_logoSet && RootViewController is { } root)
        {
            Logo.Sprite = root.LogoAgeGate;
            _logoSet = true;
        }

        // Paired with the removal in OnDisable; otherwise each reopening would add a listener and
        // one tap would submit several times.
        AgeCollectionButtonContinue.OnClick.AddListener(OnContinue);
    }

    protected override void OnDisable()
    {
        AgeCollectionButtonContinue.OnClick.RemoveListener(OnContinue);

        // A hidden button is no longer selected, so the next opening selects the remembered one anew.
        if (_selectedButton is { IsSelected: true })
        {
            CanvasSystem.Of(Engine).SetSelected(null);
        }
    }

    protected override void Update()
    {
        // Follows a selection that moved to another of this view's buttons. Were the pick not
        // moved here or in the button's listener, LateUpdate would pull the selection back to the
        // old button. No event is raised from here.
        if (CanvasSystem.Of(Engine).Selected?.GetComponent<AgeSelectButton>() is { } selected && !ReferenceEquals(selected, _selectedButton) && _ageCollectionButtons.Contains(selected))
        {
            SetSelectedButton(selected);
        }
    }

    protected override void LateUpdate()
    {
        // The pick stays highlighted when the player taps elsewhere.
        if (_selectedButton is { IsAlive: true, IsSelected: false } button)
        {
            button.Select();
        }
    }

    private void ResetAgeCollectionButtons()
    {
        // Iterates over a copy, because destroying a child changes the collection being walked.
        foreach (var child in AgeCollectionButtonContainer.Transform.Children.ToArray())
        {
            SceneObject.DestroyImmediate(child.SceneObject);
        }

        // Fails loudly, as the question cannot be answered without buttons. The exception passes
        // through SetAgeOptions to the dialog's Initialize.
        if (!Engine.Templates.TryGet(ButtonTemplateKey, out var template))
        {
            var message = "The age button template '" + ButtonTemplateKey + "' is missing from the engine's templates.";
            Logger?.Error(message);
            throw new InvalidOperationException(message);
        }

        _ageCollectionButtons.Clear();
        var options = _ageCollectionOptions ?? [];
        for (var i = 0; i < options.Length; i++)
        {
            _ageCollectionButtons.Add(SetupAgeButton(template, i, options[i]));
        }

        _buttonsBuilt = true;
    }

    private AgeSelectButton SetupAgeButton(Template template, int i, string option)
    {
        var o = Engine.Templates.Instantiate(template, Vector3.Zero, 0, AgeCollectionButtonContainer.Transform);
        o.Name = string.Format(CultureInfo.InvariantCulture, ButtonNameFormat, i);
        var button = o.GetComponent<AgeSelectButton>()
            ?? throw new InvalidOperationException("The age button template '" + ButtonTemplateKey + "' carries no age button.");
        // Needs a label on the button, which BuildButton provides; a template registered by the
        // app has to carry one too.
        DialogLayout.ButtonLabel(button).Text = option;
        button.SetIndex(i);
        // Marks the preselected range before the listener is attached and without raising
        // OnOptionSelected, so it does not count as a new pick.
        if (_selectedOptionIndex == i)
        {
            SetSelectedButton(button);
        }

        // Captures i and option, which are parameters of this call, so each listener keeps its own
        // button's values.
        button.OnSelected.AddListener(() =>
        {
            // Selecting the current pick again, as LateUpdate does after a tap elsewhere, ends
            // here; otherwise each such tap would report the same range again.
            if (_selectedOptionIndex == i)
            {
                return;
            }

            Logger?.Debug("Age Selected: {0} - {1}", i, option);
            // Must come before the event, which reads the option through the index set here.
            SetSelectedButton(button);
            OnOptionSelected?.Invoke(this, _ageCollectionOptions![_selectedOptionIndex!.Value]);
        });
        return button;
    }

    private void SetSelectedButton(AgeSelectButton button)
    {
        // Relies on SetIndex having run, which SetupAgeButton does before any call to this method.
        _selectedOptionIndex = button.Index;
        _selectedButton = button;
        AgeCollectionButtonContinue.Interactable = true;
    }

    private void OnContinue()
    {
        // The index is checked against the current options because a later SetAgeOptions may bring
        // a shorter list: index 3 with three options is refused, and continue goes off until the
        // next pick.
        if (_selectedOptionIndex is not { } index || _ageCollectionOptions is null || index >= _ageCollectionOptions.Length)
        {
            Logger?.Warn("Cannot continue due to age is not selected.");
            AgeCollectionButtonContinue.Interactable = false;
            return;
        }

        var option = _ageCollectionOptions[index];
        Logger?.Warn("Age submitting: " + option);
        OnResult?.Invoke(this, option);
    }
}

/// <summary>An age range's button: it tells when it becomes the selection and when it stops being it, and shows the pick in blue.</summary>
public sealed class AgeSelectButton : Button
{
    public const float Width = 640;
    public const float Height = 110;

    public UiEvent OnSelected { get; } = new();

    public UiEvent OnDeselected { get; } = new();

    /// <summary>The range's place among the options.</summary>
    public int Index { get; private set; }

    public TextLabel? Label { get; set; }

    public void SetIndex(int index) => Index = index;

    public override void OnSelect()
    {
        base.OnSelect();
        // Asked after the base call, so listeners run only if the button really holds the
        // selection by then.
        if (IsSelected)
        {
            OnSelected.Invoke();
        }
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (!IsSelected)
        {
            OnDeselected.Invoke();
        }
    }

    protected override void DoStateTransition(InteractionState state, bool instant)
    {
        // Being picked outranks pressed and highlighted, so the pick keeps its colour under the
        // pointer. The fade time is 0 whatever instant says, so tint and label colour change
        // together.
        var picked = IsSelected;
        var color = picked ? DialogLayout.PrimaryColor
            : state == InteractionState.Pressed ? new Color(0.78f, 0.8f, 0.85f)
            : state == InteractionState.Highlighted ? new Color(0.82f, 0.84f, 0.88f)
            : DialogLayout.SecondaryColor;
        Tinted?.FadeTint(color, 0, ignoreTimeScale: true, useAlpha: true);
        if (Label is { } label)
        {
            label.Color = picked ? Color.White : DialogLayout.TitleColor;
        }
    }
}
