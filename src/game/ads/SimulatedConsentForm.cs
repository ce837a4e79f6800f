/*
 * Pumps the service's queued answers once per update and forwards presses of the form's two
 * buttons, each time matching Form's active state to the service's FormShowing; without a service
 * the form is hidden.
 */
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The simulated consent service's form; its frame delivers the service's answers.</summary>
public class SimulatedConsentForm : Component
{
    public SimulatedConsentService? Service;
    public SceneObject? Form;

    public bool Showing => Service != null && Service.FormShowing;

    public void Accept()
    {
        Service?.Accept();
        Refresh();
    }

    public void Dismiss()
    {
        Service?.Dismiss();
        Refresh();
    }

    protected override void OnUpdate()
    {
        Service?.Pump();
        Refresh();
    }

    private void Refresh() => Form?.SetActive(Showing);
}
