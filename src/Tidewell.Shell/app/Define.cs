namespace Tidewell.Shell;

/// <summary>Build flags. Only the hot-fix bundle search reads <see cref="IsEditorMode"/>; the hot-fix module may set it.</summary>
public static class Define
{
    public static bool IsEditorMode { get; set; }
}
