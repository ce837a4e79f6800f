using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The mode panel only leads on to the level selection; no mode is stored.</summary>
public class ModeSelectionEventListener : Component
{
    public void OnClickNextButton()
    {
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.LevelSelection);
        FrontendCalls.Click(Host);
    }

    public void ClosePanel()
    {
        var canvas = FrontendCalls.Canvas(Host);
        if (canvas == null) return;
        canvas.ChangeState(MenuCanvasState.MainMenu);
        FrontendCalls.Click(Host);
    }
}
