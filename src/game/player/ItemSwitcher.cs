using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Holds the hand-held items and their animator. The controller only hides and shows them (on ladders);
/// which item the animator then shows is the animator's own business.
/// </summary>
public class ItemSwitcher : Component
{
    public const string HideParameter = "Hide";

    /// <summary>The items' animator; the one on this object when not set in the scene.</summary>
    public Animator? animator;

    /// <summary>Set by <see cref="Hide"/>: the items must stay hidden whatever the animator would show.</summary>
    public bool DefinitelyHidden { get; private set; }

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
    }

    /// <summary>Stores the flag and drives the animator's "Hide" bool with it.</summary>
    public void Hide(bool flag)
    {
        DefinitelyHidden = flag;
        Anim?.SetBool(HideParameter, flag);
    }

    /// <summary>The animator, looked up late so a switcher created before its animator still finds it.</summary>
    public Animator? Anim => animator ??= Object?.GetComponent<Animator>();
}
