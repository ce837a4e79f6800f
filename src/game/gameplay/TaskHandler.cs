using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>The objective line: shows one of the scene's objective texts by index.</summary>
public class TaskHandler : Component
{
    public static TaskHandler? Instance;

    public Label ObjectiveText = null!;
    public string[] TaskList = Array.Empty<string>();

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => ShowTask(0);

    public void ShowTask(int Value) => ObjectiveText.Text = TaskList[Value];
}
