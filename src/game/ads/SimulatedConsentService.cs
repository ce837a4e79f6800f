using System.Text.Json.Nodes;
using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// The consent service the game ships with. It answers from a setting: no form (consent not required),
/// a form shown while consent is required, or an error. Consent given in its form is remembered in the
/// data folder, as a real service keeps its own record. Answers are queued and delivered from the frame
/// of the <see cref="SimulatedConsentForm"/>.
/// </summary>
public sealed class SimulatedConsentService : IConsentService
{
    /// <summary>A step at which the service fails while its behaviour is otherwise that of a form (for tests).</summary>
    public enum Step { None, FormLoad, FormShow, FormReload }

    public const string StateFileName = "consent-service.json";
    private static readonly ConsentFormError s_failure = new(2, "The consent service could not be reached");

    private readonly GameHost _host;
    private readonly ConfigFile? _file;
    private readonly List<Action> _queue = new();
    private bool _obtained;
    private Action<ConsentFormError?>? _dismissed;

    public SimulatedConsentService(GameHost host, ConsentServiceBehaviour behaviour, ConfigFile? file)
    {
        _host = host;
        _file = file;
        Behaviour = behaviour;
        _obtained = ReadObtained();
    }

    /// <summary>The service's state in one text (a recording that starts at a scene load sets it back); setting it drops undelivered answers.</summary>
    public string Snapshot
    {
        get => string.Join(' ', Status.ToString(), IsConsentFormAvailable ? "1" : "0", FormShowing ? "1" : "0", _obtained ? "1" : "0",
            _loads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        set
        {
            var f = value.Split(' ');
            if (f.Length != 5 || !Enum.TryParse<ConsentStatus>(f[0], out var status)
                || !int.TryParse(f[4], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var loads))
                throw new FormatException($"\"{value}\" is not a state of the simulated consent service");
            Status = status;
            IsConsentFormAvailable = f[1] == "1";
            FormShowing = f[2] == "1";
            _obtained = f[3] == "1";
            _loads = loads;
            _queue.Clear();
        }
    }

    /// <summary>Consent was given in the service's form, in this run or an earlier one (kept in the data folder).</summary>
    public bool Obtained { get => _obtained; set => _obtained = value; }

    public ConsentServiceBehaviour Behaviour { get; set; }
    /// <summary>Fails the first form load, the showing of a form, or every load after the first.</summary>
    public Step FailAt { get; set; }
    private int _loads;
    public ConsentStatus Status { get; private set; }
    public bool IsConsentFormAvailable { get; private set; }
    public ConsentRequestParameters? LastRequest { get; private set; }
    /// <summary>The service's form is on screen.</summary>
    public bool FormShowing { get; private set; }
    public int Updates { get; private set; }
    public int FormsShown { get; private set; }

    public void Update(ConsentRequestParameters request, Action<ConsentFormError?> onUpdated)
    {
        LastRequest = request;
        Updates++;
        _queue.Add(() =>
        {
            if (Behaviour == ConsentServiceBehaviour.Error) { onUpdated(s_failure); return; }
            IsConsentFormAvailable = Behaviour == ConsentServiceBehaviour.Form;
            Status = Behaviour == ConsentServiceBehaviour.NoForm ? ConsentStatus.NotRequired
                : _obtained ? ConsentStatus.Obtained : ConsentStatus.Required;
            onUpdated(null);
        });
    }

    public void LoadConsentForm(Action<IConsentForm?, ConsentFormError?> onLoaded)
    {
        _queue.Add(() =>
        {
            int load = ++_loads;
            if (Behaviour == ConsentServiceBehaviour.Error) onLoaded(null, s_failure);
            else if (!IsConsentFormAvailable) onLoaded(null, new ConsentFormError(3, "No consent form is available for this player"));
            else if (FailAt == Step.FormLoad && load == 1 || FailAt == Step.FormReload && load > 1)
                onLoaded(null, new ConsentFormError(5, "The consent form could not be loaded"));
            else onLoaded(new Form(this), null);
        });
    }

    public void Reset()
    {
        _obtained = false;
        Status = ConsentStatus.Unknown;
        IsConsentFormAvailable = false;
        WriteObtained();
    }

    private sealed class Form : IConsentForm
    {
        private readonly SimulatedConsentService _service;
        public Form(SimulatedConsentService service) => _service = service;
        public void Show(Action<ConsentFormError?> onDismissed) => _service._queue.Add(() =>
        {
            if (_service.FormShowing) { onDismissed(new ConsentFormError(4, "A consent form is already on screen")); return; }
            if (_service.FailAt == Step.FormShow) { onDismissed(new ConsentFormError(6, "The consent form could not be shown")); return; }
            _service.FormShowing = true;
            _service.FormsShown++;
            _service._dismissed = onDismissed;
        });
    }

    /// <summary>The player agreed in the service's form.</summary>
    public void Accept()
    {
        if (!FormShowing) return;
        _obtained = true;
        Status = ConsentStatus.Obtained;
        WriteObtained();
        Dismissed();
    }

    /// <summary>The player closed the form without agreeing.</summary>
    public void Dismiss()
    {
        if (FormShowing) Dismissed();
    }

    private void Dismissed()
    {
        FormShowing = false;
        var callback = _dismissed;
        _dismissed = null;
        if (callback != null) _queue.Add(() => callback(null));
    }

    /// <summary>Delivers the answers queued before this frame.</summary>
    public void Pump()
    {
        int n = _queue.Count;
        if (n == 0) return;
        var batch = _queue.GetRange(0, n);
        _queue.RemoveRange(0, n);
        foreach (var deliver in batch)
        {
            try { deliver(); }
            catch (Exception e) { _host.Log.Error($"Consent callback failed: {e.GetType().Name}: {e.Message}"); if (_host.RethrowComponentExceptions) throw; }
        }
    }

    private bool ReadObtained()
    {
        if (_file == null) return false;
        var read = _file.Read(StateFileName);
        if (read.State == ConfigFileState.Missing) return false;
        if (read.State == ConfigFileState.Invalid)
        {
            // Moved aside, so the next record written does not overwrite it.
            string where = _file.MoveAside(StateFileName, read.Error ?? "it cannot be read", out var moved, out var error)
                ? $"it was moved to \"{moved!.MovedTo}\""
                : $"it could not be moved aside ({error})";
            _host.Log.Error($"Consent record {read.Path} {read.Error}; {where} and consent counts as not given");
            return false;
        }
        return read.Root!["consentObtained"] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
    }

    private void WriteObtained()
    {
        if (_file == null) return;
        if (!_file.Write(StateFileName, new JsonObject { ["consentObtained"] = _obtained }, out var error))
            _host.Log.Error($"Consent record could not be written: {error}");
    }
}
