using System.Numerics;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// On a level card's lock: a click (or the focus and Return) shakes the card and says what opens it, "Finish
/// level N to unlock" with N the number of the level before it as the grid shows it, and "or watch a video"
/// on the card that offers a video at that moment. The words stay a few seconds.
/// </summary>
public sealed class LockedLevelCard : Component
{
    public const float ShakeSeconds = 0.45f, HintSeconds = 3f, ShakeWidth = 12f;

    public int LevelIndex;
    /// <summary>The card's rectangle, moved side to side by the shake.</summary>
    public UiRect? Card;
    public Label? Hint;
    /// <summary>The slip the hint is written on, shown with it.</summary>
    public SceneObject? HintBox;
    /// <summary>The card's own video offer; while it is shown the hint mentions it.</summary>
    public SceneObject? VideoOffer;

    private float _shake = float.MaxValue, _hint = float.MaxValue;
    private Vector2 _rest;
    private bool _haveRest;
    private string? _finish, _finishOrVideo;

    /// <summary>The hint of this card: what the player must do to open it.</summary>
    public string HintText => VideoOffer != null && VideoOffer.ActiveInHierarchy
        ? _finishOrVideo ??= $"Finish level {LevelIndex} to unlock, or watch a video"
        : _finish ??= $"Finish level {LevelIndex} to unlock";

    /// <summary>Whether the card is shaking now.</summary>
    public bool Shaking => _shake < ShakeSeconds;

    public void Clicked()
    {
        FrontendCalls.Click(Host);
        if (Card != null && !_haveRest) { _rest = Card.Offset; _haveRest = true; }
        _shake = 0f;
        _hint = 0f;
        if (Hint != null) Hint.Text = HintText;
        HintBox?.SetActive(true);
    }

    /// <summary>What the card says now, or null while it says nothing.</summary>
    public string? Saying => HintBox != null && HintBox.ActiveSelf && Hint != null ? Hint.Text : null;

    protected override void OnUpdate()
    {
        float dt = Clock.UnscaledDeltaTime;
        if (_shake < ShakeSeconds)
        {
            _shake += dt;
            if (Card != null)
            {
                float k = _shake < ShakeSeconds ? 1f - _shake / ShakeSeconds : 0f;
                Card.Offset = _rest + new Vector2(MathF.Sin(_shake * 55f) * ShakeWidth * k, 0f);
            }
        }
        if (_hint < HintSeconds)
        {
            _hint += dt;
            if (_hint >= HintSeconds) HintBox?.SetActive(false);
        }
    }

    // A card hidden mid-shake comes back at rest.
    protected override void OnDisable()
    {
        if (Card != null && _haveRest) Card.Offset = _rest;
        _shake = _hint = float.MaxValue;
        HintBox?.SetActive(false);
    }
}
