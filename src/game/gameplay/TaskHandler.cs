using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The objective line: shows one of the scene's objective texts by index.</summary>
public class TaskHandler : Component
{
    public static TaskHandler? Instance { get => GameSession.Current.TaskHandler; set => GameSession.Current.TaskHandler = value; }

    public Label ObjectiveText = null!;
    public string[] TaskList = Array.Empty<string>();

    // The slot must not keep a destroyed object (and through it its whole scene) alive.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => ShowTask(0);

    /// <summary>The index of the objective shown last, -1 before the first.</summary>
    public int Shown { get; private set; } = -1;

    public void ShowTask(int Value)
    {
        ObjectiveText.Text = TaskList[Value];
        Shown = Value;
    }
}
