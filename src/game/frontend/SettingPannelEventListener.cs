using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Sound on and off buttons of the settings panel, with the marks of the one in force.</summary>
// The name is kept as spelled: scene bindings, scripts and recordings address the component by it.
public class SettingPannelEventListener : Component
{
    public SceneObject? _soundOnHighlighter;
    public SceneObject? _soundOffHighlighter;

    protected override void OnStart() => CheckGameSound();

    private void CheckGameSound()
    {
        var sounds = FrontendCalls.Sounds(Host);
        if (PlayerPrefsHandler.OnGetGameSound())
        {
            _soundOnHighlighter?.SetActive(true);
            _soundOffHighlighter?.SetActive(false);
            sounds?.UnMuteSounds(sounds.soundNames);
        }
        else
        {
            sounds?.MuteSounds(sounds.soundNames);
            _soundOnHighlighter?.SetActive(false);
            _soundOffHighlighter?.SetActive(true);
        }
    }

    public void GameSoundOnBtn()
    {
        _soundOnHighlighter?.SetActive(true);
        _soundOffHighlighter?.SetActive(false);
        // Stored before the sound checks at the end of this method, since they read it back; with
        // the old off value they would mute everything again.
        PlayerPrefsHandler.OnSetGameSound(true);
        var sounds = FrontendCalls.Sounds(Host);
        // Unmutes every listed sound, menu and level music alike; the check that follows mutes the
        // track that does not belong here.
        sounds?.UnMuteSounds(sounds.soundNames);
        FrontendCalls.Click(Host);
        // In a level (settings over the pause panel) the level's own sound check brings its music back.
        if (FrontendCalls.Canvas(Host) is { } menu) menu.SoundCheck();
        else if (GameManager.Instance is { IsDestroyed: false } game && game.Host == Host) game.SoundCheak();
    }

    public void GameSoundOffBtn()
    {
        _soundOnHighlighter?.SetActive(false);
        _soundOffHighlighter?.SetActive(true);
        PlayerPrefsHandler.OnSetGameSound(false);
        var sounds = FrontendCalls.Sounds(Host);
        sounds?.MuteSounds(sounds.soundNames);
        FrontendCalls.Click(Host);
    }

    public void OnClickClosePannel()
    {
        FrontendCalls.Canvas(Host)?.ChangeState(MenuCanvasState.MainMenu);
        FrontendCalls.Click(Host);
    }
}
