using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>The answer to the SDK's own login. The account travels as JSON inside a JSON string.</summary>
public class LoginResultInfo
{
    public ELoginResultStatus Status;
    public int InternalErrorCode;
    public string? ErrorMsg;
    public AccountInfo? AccountInfo;
    public bool NoVerify;

    /// <summary>The result in <paramref name="text"/>, or null when the text is no JSON object.</summary>
    public static LoginResultInfo? FromJsonStr(string? text)
    {
        JsonObject? obj = SdkJson.TryParseObject(text);
        if (obj is null) return null;

        var info = new LoginResultInfo();
        if (SdkJson.ReadText(obj, "Status") is { } status) info.Status = (ELoginResultStatus)SdkJson.ToInt(status);
        if (SdkJson.ReadText(obj, "AccountInfo") is { } account) info.AccountInfo = AccountInfo.FromJsonStr(account);
        return info;
    }
}
