using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>What a WeChat share carries: the invitation code.</summary>
public class WXShareInfo
{
    public string? Invitation_code;

    /// <summary>A null code is written as the empty string, which the reader on the other side takes for no code.</summary>
    public string ToJsonStr() => SdkJson.WriteObject(("Invitation_code", Invitation_code));

    /// <summary>
    /// The share in <paramref name="text"/>, or null when the text is no JSON object. The code keeps its written JSON
    /// form (a string comes with its escapes and its quotes), as the Java side expects it handed back.
    /// </summary>
    public static WXShareInfo? FromJsonStr(string? text)
    {
        JsonObject? obj = SdkJson.TryParseObject(text);
        if (obj is null) return null;

        var info = new WXShareInfo();
        if (SdkJson.ReadText(obj, "Invitation_code") is { } code)
        {
            bool isString = obj["Invitation_code"] is JsonValue value && value.GetValueKind() == JsonValueKind.String;
            info.Invitation_code = isString ? SdkJson.Quote(code) : code;
        }
        return info;
    }
}
