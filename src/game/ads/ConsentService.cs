namespace Checkpoint.Game;

/// <summary>Where the consent service stands; <see cref="Unknown"/> until it has answered.</summary>
public enum ConsentStatus { Unknown, NotRequired, Required, Obtained }

/// <summary>Test settings of a consent request.</summary>
public sealed record ConsentDebugSettings(bool DebugGeographyDisabled, IReadOnlyList<string> TestDeviceHashedIds);

/// <summary>A consent request.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, ConsentDebugSettings? DebugSettings);

/// <summary>A failure the consent service reports to a callback.</summary>
public sealed record ConsentFormError(int ErrorCode, string Message)
{
    public override string ToString() => $"{ErrorCode}: {Message}";
}

/// <summary>A consent form the service has loaded.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; the callback runs once the player has dismissed it (null error when all went well).</summary>
    void Show(Action<ConsentFormError?> onDismissed);
}

/// <summary>
/// The consent service. Answers go to the callbacks, which an implementation runs from the game loop
/// (a component's frame), never from inside the call that asked.
/// </summary>
public interface IConsentService
{
    /// <summary>Asks for the player's consent information; the callback gets an error or null.</summary>
    void Update(ConsentRequestParameters request, Action<ConsentFormError?> onUpdated);
    bool IsConsentFormAvailable { get; }
    ConsentStatus Status { get; }
    void LoadConsentForm(Action<IConsentForm?, ConsentFormError?> onLoaded);
    /// <summary>Forgets the consent the service has stored.</summary>
    void Reset();
}
