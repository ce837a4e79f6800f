using Checkpoint.Host;

namespace Checkpoint.Game;

/// <summary>
/// A loading panel: on its first start it loads its target scene in the background with activation held;
/// its label follows the panel's loading animation as a percentage; the animation's end event calls
/// <see cref="Loading"/>, which lets the new scene take over.
/// </summary>
public class LoadingScreen : Component
{
    private static readonly string[] s_gameScenes = { "Splash", "MainMenu", "GamePlay" };

    public bool loadObjectInstead;
    public string sceneName = "GamePlay";
    public Label? loadingText;
    public SceneLoadOperation? async;
    public SceneObject? ObjectToLoad;
    public SceneObject? ObjectToUnload;

    protected override void OnStart()
    {
        foreach (var name in s_gameScenes)
        {
            if (Host.Scenes.ActiveScene?.Name == name && !loadObjectInstead)
            {
                async = Host.Scenes.LoadInBackground(sceneName);
                if (async != null) async.AllowSceneActivation = false;
            }
        }
    }

    protected override void OnUpdate()
    {
        var animator = Object.GetComponent<Animator>();
        if (animator == null || loadingText == null) return;
        float t = animator.GetNormalizedTime();
        if (t > 1f || float.IsNaN(t)) return;
        float p = t * 100f;
        int percent = (int)MathF.Round(p, MidpointRounding.ToEven);
        loadingText.Text = percent + " %";
    }

    public void Loading()
    {
        if (!loadObjectInstead && async != null) async.AllowSceneActivation = true;
    }
}
