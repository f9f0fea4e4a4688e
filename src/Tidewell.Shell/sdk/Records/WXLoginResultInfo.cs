using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>The answer to the WeChat login. The account travels as JSON inside a JSON string.</summary>
public class WXLoginResultInfo
{
    public EWXLoginResultStatus Status;
    public int InternalErrorCode;
    public string? ErrorMsg;
    public WXAccountInfo? wxAccountInfo;

    /// <summary>The result in <paramref name="text"/>, or null when the text is no JSON object.</summary>
    public static WXLoginResultInfo? FromJsonStr(string? text)
    {
        JsonObject? obj = SdkJson.TryParseObject(text);
        if (obj is null) return null;

        var info = new WXLoginResultInfo();
        if (SdkJson.ReadText(obj, "Status") is { } status) info.Status = (EWXLoginResultStatus)SdkJson.ToInt(status);
        if (SdkJson.ReadText(obj, "AccountInfo") is { } account) info.wxAccountInfo = WXAccountInfo.FromJsonStr(account);
        return info;
    }
}
