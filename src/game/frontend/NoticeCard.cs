using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>A card that tells the player something once: it stays across scene loads until closed, or for half a minute.</summary>
public abstract class NoticeCard : Component
{
    public const float ShowSeconds = 30f;

    public SceneObject? Card;
    private float _shownFor;
    /// <summary>Seconds the card has shown (a recording that starts at a scene load carries it).</summary>
    internal float ShownFor { get => _shownFor; set => _shownFor = value; }

    public bool Showing => Card != null && Card.ActiveInHierarchy;

    public void Close() => Card?.SetActive(false);

    protected override void OnUpdate()
    {
        if (!Showing) return;
        _shownFor += Clock.UnscaledDeltaTime;
        if (_shownFor >= ShowSeconds) Close();
    }
}
