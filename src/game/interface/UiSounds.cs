using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The interface's hover sound: a soft tick when the pointer comes onto a button that can be pressed, or the
/// keyboard or pad focus moves to another. (Pressing plays "Click" from the buttons' own handlers.)
/// </summary>
public sealed class UiSounds : Component
{
    private Button? _hovered, _focused;

    protected override void OnUpdate()
    {
        var ui = Host.Ui;
        var hovered = ui.Hovered;
        var focused = ui.Focused;
        bool tick = (hovered != _hovered && hovered is { Interactable: true }) || (focused != _focused && focused != null && _focused != null);
        _hovered = hovered;
        _focused = focused;
        if (tick) AudioManager.instance?.Play(GameSounds.UiHover);
    }
}
