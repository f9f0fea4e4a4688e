using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>An SDK account as the Java side reports it; keys the record does not know are kept in <see cref="ExtraJson"/>.</summary>
public class AccountInfo
{
    public string? UID;
    public string? Username;
    public string? Password;
    public string? CharacterID;
    public long ServerID;
    public JsonObject ExtraJson = new();
    public bool LoggedIn;
    public bool Binded;

    /// <summary>The account in <paramref name="text"/>, or null when the text is no JSON object.</summary>
    public static AccountInfo? FromJsonStr(string? text)
    {
        JsonObject? obj = SdkJson.TryParseObject(text);
        if (obj is null) return null;
        SdkJson.DropEmptyTexts(obj);

        var info = new AccountInfo();
        if (SdkJson.TakeText(obj, "Username", out string value)) info.Username = value;
        if (SdkJson.TakeText(obj, "Password", out value)) info.Password = value;
        if (SdkJson.TakeText(obj, "UID", out value)) info.UID = value;
        if (SdkJson.TakeText(obj, "LoggedIn", out value)) info.LoggedIn = SdkJson.ToBool(value);
        if (SdkJson.TakeText(obj, "CharacterID", out value)) info.CharacterID = value;
        if (SdkJson.TakeText(obj, "Binded", out value)) info.Binded = SdkJson.ToBool(value);
        if (SdkJson.TakeText(obj, "ServerID", out value)) info.ServerID = SdkJson.ToInt(value);
        info.ExtraJson = obj;
        return info;
    }
}
