using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>The first scene: one scene object carrying the start-up component.</summary>
public static class ShellScene
{
    public const string AppMainObjectName = "AppMain";

    /// <summary>
    /// Builds the scene. EditorMode is set as a developer's scene would have it; start-up clears it unless the
    /// app runs as the editor, so only --editor reads the module from the project files.
    /// </summary>
    /// <param name="watch">Also reload the module whenever a new build of it lands (only the editor reads those files).</param>
    public static void Build(bool watch = false)
    {
        AppMain app = AppMain.AddTo(new SceneObject(AppMainObjectName), editorMode: true);
        if (watch && app.EditorMode) app.sceneObject.AddComponent<HotFixWatch>();
    }
}
