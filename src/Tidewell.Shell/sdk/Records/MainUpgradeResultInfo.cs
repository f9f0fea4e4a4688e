using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>The answer to the app-upgrade check.</summary>
public class MainUpgradeResultInfo
{
    public EMainUpgradeResultStatus Status;
    public string ErrorMsg = "";

    /// <summary>The result in <paramref name="text"/>, or null when the text is no JSON object.</summary>
    public static MainUpgradeResultInfo? FromJsonStr(string? text)
    {
        JsonObject? obj = SdkJson.TryParseObject(text);
        if (obj is null) return null;

        var info = new MainUpgradeResultInfo();
        if (SdkJson.ReadText(obj, "Status") is { } status) info.Status = (EMainUpgradeResultStatus)SdkJson.ToInt(status);
        if (SdkJson.ReadText(obj, "ErrorMsg") is { } error) info.ErrorMsg = error;
        return info;
    }
}
