using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>Steps the menu's handlers share: the click sound and the live tests of the class-wide slots.</summary>
internal static class FrontendCalls
{
    /// <summary>A slot's component counts only while it is not destroyed and belongs to this host.</summary>
    public static bool IsLive(Component? c, GameHost host) => c != null && !c.IsDestroyed && !c.Object.IsDestroyed && c.Host == host;

    public static AudioManager? Sounds(GameHost host) => IsLive(AudioManager.instance, host) ? AudioManager.instance : null;

    public static MainMenuCanvasManager? Canvas(GameHost host)
        => IsLive(MainMenuCanvasManager.Instance, host) ? MainMenuCanvasManager.Instance : null;

    /// <summary>Plays "Click" when a sound registry is live.</summary>
    public static void Click(GameHost host) => Sounds(host)?.Play(GameSounds.Click);
}
