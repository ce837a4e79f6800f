using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// Says on screen when a web page the menu asked for could not be opened (no browser, or it refused), so a
/// "Rate us" with nothing to show it in does not fail silently. The notice stays a few seconds.
/// </summary>
public sealed class PageOpenNotice : Component
{
    public const string Message = "The page could not be opened: no web browser answered";
    public const float Seconds = 4f;

    public SceneObject? Notice;
    public Label? Text;
    private int _seen = -1;
    private float _left;

    public bool Showing => Notice != null && Notice.ActiveSelf;

    protected override void OnUpdate()
    {
        int failed = Host.Services.FailedPageOpens;
        if (_seen < 0) _seen = failed;
        if (failed != _seen)
        {
            _seen = failed;
            _left = Seconds;
            if (Text != null) Text.Text = Message;
            Notice?.SetActive(true);
        }
        else if (_left > 0f)
        {
            _left -= Clock.UnscaledDeltaTime;
            if (_left <= 0f) Notice?.SetActive(false);
        }
    }
}
