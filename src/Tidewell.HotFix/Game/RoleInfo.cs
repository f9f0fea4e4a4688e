using System.Text;

/// <summary>The role the game reports to the SDK once the player is in: a small JSON object the SDK passes on unread.</summary>
public static class RoleInfo
{
    public const string DefaultName = "旅人";

    public static string ToJson(string uid, string roleName, int level)
    {
        StringBuilder json = new StringBuilder();
        json.Append("{\"UID\":");
        AppendString(json, uid);
        json.Append(",\"RoleName\":");
        AppendString(json, roleName);
        json.Append(",\"Level\":");
        json.Append(level);
        json.Append('}');
        return json.ToString();
    }

    private static void AppendString(StringBuilder json, string value)
    {
        json.Append('"');
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '"' || c == '\\')
            {
                json.Append('\\');
                json.Append(c);
            }
            else if (c < ' ')
            {
                json.Append("\\u");
                json.Append(((int)c).ToString("x4"));
            }
            else
            {
                json.Append(c);
            }
        }
        json.Append('"');
    }
}
