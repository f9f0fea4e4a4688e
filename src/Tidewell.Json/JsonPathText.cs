using System.Text;

namespace Tidewell.Json;

/// <summary>How a member name appears in a JSON path: ".level" when it is a plain name, "['max hp']" otherwise.</summary>
internal static class JsonPathText
{
    public static void AppendName(StringBuilder builder, string name)
    {
        bool plain = name.Length > 0 && !char.IsAsciiDigit(name[0]);
        foreach (char c in name)
            plain &= char.IsLetterOrDigit(c) || c == '_';
        if (plain)
            builder.Append('.').Append(name);
        else
            builder.Append("['").Append(name.Replace("'", "\\'")).Append("']");
    }
}
