using Tumbleberry.Platform.Engine;

namespace Game.Session;

/// <summary>
/// Shows an object exactly while another is shown: the backdrop of a label that its view hides and shows, kept
/// apart from the label so that it draws behind it.
/// </summary>
public sealed class ShownWith : Behaviour
{
    public SceneObject? Shown { get; set; }

    public SceneObject? Leader { get; set; }

    public void Follow()
    {
        if (Shown is { } shown && Leader is { } leader && shown.ActiveSelf != leader.ActiveSelf)
        {
            shown.SetActive(leader.ActiveSelf);
        }
    }

    protected override void OnEnable() => Follow();

    // Late, so a change the view made during the frame shows in the same frame.
    protected override void LateUpdate() => Follow();
}
