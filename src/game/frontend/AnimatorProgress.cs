using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Moves a progress bar with its object's animator (a loading bar that follows the loading animation).</summary>
public sealed class AnimatorProgress : Component
{
    public ProgressBar? Bar;

    protected override void OnUpdate()
    {
        var anim = GetComponent<Animator>();
        if (anim == null || Bar == null) return;
        Bar.Value = Math.Clamp(anim.NormalizedTime, 0f, 1f);
    }
}
