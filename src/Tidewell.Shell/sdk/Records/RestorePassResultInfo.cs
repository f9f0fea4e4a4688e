using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>The answer to a password restore. It carries a password and a session token: never log it.</summary>
public class RestorePassResultInfo
{
    public string? Username;
    public string? Password;
    public string? UID;
    public string? Token;
    public long ServerTime;
    public bool LoggedIn;

    /// <summary>The result in <paramref name="text"/>, or null when the text is no JSON object.</summary>
    public static RestorePassResultInfo? FromJsonStr(string? text)
    {
        JsonObject? obj = SdkJson.TryParseObject(text);
        if (obj is null) return null;

        var info = new RestorePassResultInfo();
        if (SdkJson.ReadText(obj, "Username") is { } username) info.Username = username;
        if (SdkJson.ReadText(obj, "Password") is { } password) info.Password = password;
        if (SdkJson.ReadText(obj, "UID") is { } uid) info.UID = uid;
        if (SdkJson.ReadText(obj, "LoggedIn") is { } loggedIn) info.LoggedIn = SdkJson.ToBool(loggedIn);
        if (SdkJson.ReadText(obj, "Token") is { } token) info.Token = token;
        if (SdkJson.ReadText(obj, "ServerTime") is { } serverTime) info.ServerTime = SdkJson.ToInt(serverTime);
        return info;
    }
}
