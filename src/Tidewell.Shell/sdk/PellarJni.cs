namespace Tidewell.Shell;

/// <summary>The Java-side SDK class the bridge calls. Both forms name the same class; a few calls use the slash form.</summary>
internal static class PellarJni
{
    public const string ClassName = "com.marloft.pellar.PellarJNI";
    public const string SlashClassName = "com/marloft/pellar/PellarJNI";
}
