using System.Collections;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The consent gate of the first scene. It asks the consent service for the player's status: where the
/// service has a form it shows that form while consent is required; otherwise it shows the game's own
/// consent panel until the player has accepted it once. Then it opens <see cref="SceneName"/>; offline
/// it opens it at once. If the service fails at any step, the game's own panel stands in for it, and only
/// the player's acceptance of that panel opens the game: the form path has stored "FakeConsent" when the
/// form was offered, before the player saw anything, so an acceptance given while the service failed is kept
/// under its own key. An acceptance of the own panel in an ordinary run is not: should the service fail in a
/// later run, the player is asked again rather than consent assumed.
/// </summary>
public class GDPR : Component
{
    public const string FakeConsentKey = "FakeConsent";
    /// <summary>Present once the player has accepted the game's own consent panel while the service failed.</summary>
    public const string FakeConsentAcceptedKey = "FakeConsentAccepted";
    /// <summary>Present while the player has declined: the ads then ask only for non-personalised ones.</summary>
    public const string FakeConsentDeclinedKey = "FakeConsentDeclined";

    public static List<Action> showForm { get => GameSession.Current.ShowForm; set => GameSession.Current.ShowForm = value; }

    public SceneObject? FakeConsentForm;
    public string PrivacyPolicyURl = "";
    public IConsentForm? _consentForm;
    public string SceneName = "MainMenu";
    /// <summary>Hashed identifier of the test device the consent request names (32 lowercase hex characters).</summary>
    public string TestDeviceHashedId = "";

    // The service reported an error: the game's own panel is the only consent left to wait for.
    private bool _serviceFailed;
    private static IConsentService? LastService { get => GameSession.Current.LastConsentService; set => GameSession.Current.LastConsentService = value; }

    private IConsentService? Service => Host.Contracts.Consent;

    protected override void OnStart()
    {
        LastService = Service;
        showForm.Add(Form);
        Form();
        if (Host.Services.IsInternetReachable) StartRoutine(WaitRequired());
        else Host.Scenes.Load(SceneName);
    }

    // The class-wide list must not keep a gone splash (and its scene) alive.
    protected override void OnDestroy() => showForm.Remove(Form);

    /// <summary>
    /// One-way hash of the device identifier, salted per install, so the log never holds the identifier
    /// itself and logs of separate installs cannot be linked through it.
    /// </summary>
    public static string HashForLog(string deviceId) => InstallSalt.Hash(deviceId);

    private void Form()
    {
        Log.Info(HashForLog(Host.Services.DeviceUniqueIdentifier) + " Device ID");
        var debug = new ConsentDebugSettings(DebugGeographyDisabled: true, TestDeviceHashedIds: new[] { TestDeviceHashedId });
        var request = new ConsentRequestParameters(TagForUnderAgeOfConsent: false, DebugSettings: debug);
        var service = Service;
        if (service == null)
        {
            Log.Error("No consent service is available");
            ServiceFailed();
            return;
        }
        service.Update(request, OnConsentInfoUpdated);
    }

    // Answers that arrive after the splash scene has gone find nothing to do.
    private bool Gone => IsDestroyed || Object.IsDestroyed;

    private void OnConsentInfoUpdated(ConsentFormError? error)
    {
        if (Gone) return;
        if (error != null)
        {
            Log.Error(error.Message);
            ServiceFailed();
            return;
        }
        var service = Service!;
        if (service.IsConsentFormAvailable)
        {
            Log.Info("Available Form");
            Host.Store.SetInt(FakeConsentKey, 1);
            LoadConsentForm();
        }
        else if (!Host.Store.HasKey(FakeConsentKey))
        {
            FakeConsentForm?.SetActive(true);
        }
    }

    private void LoadConsentForm() => Service?.LoadConsentForm(OnLoadConsentForm);

    private void OnLoadConsentForm(IConsentForm? form, ConsentFormError? error)
    {
        if (Gone) return;
        if (error != null)
        {
            Log.Error(error.Message);
            ServiceFailed();
            return;
        }
        _consentForm = form;
        if (Service?.Status == ConsentStatus.Required && form != null)
        {
            Log.Info("Show Form");
            form.Show(OnShowForm);
        }
    }

    private void OnShowForm(ConsentFormError? error)
    {
        if (Gone) return;
        if (error != null)
        {
            Log.Error(error.Message);
            ServiceFailed();
            return;
        }
        LoadConsentForm();
    }

    // Without the service the player would wait on the splash for ever; the game's own panel asks instead,
    // unless the player has accepted it before.
    private void ServiceFailed()
    {
        _serviceFailed = true;
        if (!Answered(Host.Store)) FakeConsentForm?.SetActive(true);
    }

    public void OnAcceptFakeConsent()
    {
        FakeConsentForm?.SetActive(false);
        Host.Store.SetInt(FakeConsentKey, 1);
        if (_serviceFailed) Host.Store.SetInt(FakeConsentAcceptedKey, 1);
        Host.Store.DeleteKey(FakeConsentDeclinedKey);
    }

    /// <summary>
    /// The player says no. A consent that cannot be refused is not freely given: declining settles the gate as
    /// accepting does, and the refusal is kept, so the ads ask only for non-personalised ones.
    /// </summary>
    public void OnDeclineFakeConsent()
    {
        FakeConsentForm?.SetActive(false);
        Host.Store.SetInt(FakeConsentKey, 1);
        Host.Store.SetInt(FakeConsentDeclinedKey, 1);
        Host.Store.DeleteKey(FakeConsentAcceptedKey);
    }

    /// <summary>The player has declined the game's own consent (and not accepted it since).</summary>
    public static bool Declined(IKeyValueStore store) => store.HasKey(FakeConsentDeclinedKey);

    // The own panel has had an answer that holds when the service fails: an acceptance given then, or a refusal.
    private static bool Answered(IKeyValueStore store) => store.HasKey(FakeConsentAcceptedKey) || store.HasKey(FakeConsentDeclinedKey);

    /// <summary>The settings' answer: personalised ads declined, or allowed again; told to the ads at once.</summary>
    public static void SetDeclined(bool declined)
    {
        var store = PlayerPrefsHandler.Store;
        store.SetInt(FakeConsentKey, 1);
        if (declined) { store.SetInt(FakeConsentDeclinedKey, 1); store.DeleteKey(FakeConsentAcceptedKey); }
        else store.DeleteKey(FakeConsentDeclinedKey);
        AdsManagerIron.ApplyConsent();
    }

    public void OnPrivacyPolicy() => Host.Services.OpenUrl(PrivacyPolicyURl);

    /// <summary>Forgets the consent: the gate's own record and the service's.</summary>
    public static void ResetForm()
    {
        PlayerPrefsHandler.Store.DeleteKey(FakeConsentKey);
        PlayerPrefsHandler.Store.DeleteKey(FakeConsentAcceptedKey);
        PlayerPrefsHandler.Store.DeleteKey(FakeConsentDeclinedKey);
        LastService?.Reset();
    }

    private IEnumerator WaitRequired()
    {
        yield return new WaitUntil(() =>
        {
            // A failed service settles nothing: then only the player's acceptance of the own panel counts.
            if (_serviceFailed) return Answered(Host.Store);
            var status = Service?.Status ?? ConsentStatus.Unknown;
            bool settled = status == ConsentStatus.NotRequired || status == ConsentStatus.Obtained;
            return settled && Host.Store.HasKey(FakeConsentKey);
        });
        Host.Scenes.Load(SceneName);
    }
}
