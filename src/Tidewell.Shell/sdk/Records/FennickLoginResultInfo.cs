using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>The answer to the branded login. The account travels as JSON inside a JSON string.</summary>
public class FennickLoginResultInfo
{
    public ELoginResultStatus Status;
    public int InternalErrorCode;
    public string? ErrorMsg;
    public AccountInfo? AccountInfo;
    public LoginType LoginType;

    /// <summary>The result in <paramref name="text"/>, or null when the text is no JSON object.</summary>
    public static FennickLoginResultInfo? FromJsonStr(string? text)
    {
        JsonObject? obj = SdkJson.TryParseObject(text);
        if (obj is null) return null;

        var info = new FennickLoginResultInfo();
        if (SdkJson.ReadText(obj, "Status") is { } status) info.Status = (ELoginResultStatus)SdkJson.ToInt(status);
        if (SdkJson.ReadText(obj, "LoginType") is { } type) info.LoginType = (LoginType)SdkJson.ToInt(type);
        if (SdkJson.ReadText(obj, "AccountInfo") is { } account) info.AccountInfo = AccountInfo.FromJsonStr(account);
        return info;
    }
}
