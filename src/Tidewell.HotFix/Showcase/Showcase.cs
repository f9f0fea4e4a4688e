using Tidewell.Engine;
using Tidewell.Shell;

/// <summary>
/// One use of each thing the shell registers for hot-fix code, at start-up, each with one log line: a hot-fix
/// component, a hot-fix wait instruction, a hot-fix comparer, a grouping of hot-fix objects, a behaviour callback,
/// a UI click listener, a tween completion callback and a behaviour of the shell's own base.
/// </summary>
public static class Showcase
{
    public static void Run()
    {
        SceneObject stage = new SceneObject("Showcase");
        stage.KeepAcrossScenes();
        ShowcaseComponent.Run(stage);
        ShowcaseRoster.Run();
        ShowcaseCallbacks.Run(stage);
        stage.AddComponent<ShowcasePulse>();
    }
}
