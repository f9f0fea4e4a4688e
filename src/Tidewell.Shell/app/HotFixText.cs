using Tidewell.Script;

namespace Tidewell.Shell;

/// <summary>The string conversion the adaptor wrappers give: the hot-fix override's text, or else the hot-fix type's full name.</summary>
internal static class HotFixText
{
    public static string Of(ScriptDomain? appDomain, HotFixInstance? instance)
    {
        if (appDomain is null || instance is null) return "";
        ScriptMethod? objectToString = appDomain.TypeOf(typeof(object)).GetMethod("ToString", 0);
        ScriptMethod? resolved = objectToString is null ? null : instance.Type.GetVirtualMethod(objectToString);
        if (resolved is null || resolved.IsInterpreted) return instance.ToString();
        return instance.Type.FullName;
    }
}
