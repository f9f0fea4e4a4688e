using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>A WeChat account as the Java side reports it; keys the record does not know are kept in <see cref="ExtraJson"/>.</summary>
public class WXAccountInfo
{
    public bool LoggedIn;
    public string? Game;
    public string? AccountID;
    public string? AccountName;
    public string? LoginTime;
    public JsonObject ExtraJson = new();

    /// <summary>The account in <paramref name="text"/>, or null when the text is no JSON object.</summary>
    public static WXAccountInfo? FromJsonStr(string? text)
    {
        JsonObject? obj = SdkJson.TryParseObject(text);
        if (obj is null) return null;
        SdkJson.DropEmptyTexts(obj);

        var info = new WXAccountInfo();
        if (SdkJson.TakeText(obj, "LoggedIn", out string value)) info.LoggedIn = SdkJson.ToBool(value);
        if (SdkJson.TakeText(obj, "Game", out value)) info.Game = value;
        if (SdkJson.TakeText(obj, "AccountID", out value)) info.AccountID = value;
        if (SdkJson.TakeText(obj, "AccountName", out value)) info.AccountName = value;
        if (SdkJson.TakeText(obj, "LoginTime", out value)) info.LoginTime = value;
        info.ExtraJson = obj;
        return info;
    }
}
