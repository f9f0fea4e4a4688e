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
    public static void Build() => AppMain.AddTo(new SceneObject(AppMainObjectName), editorMode: true);
}
