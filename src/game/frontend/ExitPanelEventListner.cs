using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The exit confirmation: yes quits, no goes back to the main panel.</summary>
// The name is kept as spelled: scene bindings, scripts and recordings address the component by it.
public class ExitPanelEventListner : Component
{
    public void OnClickExitYesButton()
    {
        Host.Services.Quit();
        Host.RequestQuit();
        FrontendCalls.Click(Host);
    }

    public void OnClickExitNoButton()
    {
        FrontendCalls.Click(Host);
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.MainMenu);
    }
}
