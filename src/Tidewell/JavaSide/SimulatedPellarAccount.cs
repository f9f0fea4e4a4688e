/*
 * Turns a Java method name and its arguments into a state change, a reply message, or both.
 * SimulatedPellarJni checks the name and the argument kinds first, then calls Answer and sends a
 * non-null result through the message channel. The setters only store values, which later login
 * replies pick up, so a server or character must be set before the login that should report it.
 * State belongs to the instance and is lost with it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Tidewell.App;

/// <summary>
/// What the simulated SDK remembers between calls (the signed-in player, the chosen server and character, saved game
/// data) and the message it answers each call with. Every login succeeds as the same player; nothing is persisted.
/// </summary>
internal sealed class SimulatedPellarAccount
{
    public readonly record struct JavaMessage(string Message, string Text);

    public const string PlayerName = "simulated-player";

    /// <summary>
    /// Null texts are stored as they come; StartLoadData turns them into empty ones.
    /// </summary>
    private readonly Dictionary<int, string?> savedData = [];
    /// <summary>
    /// Logins report 0 until SetServerID is called.
    /// </summary>
    private long serverId;
    private string? characterId;
    private int wxAccountNumber = 1;

    /// <summary>
    /// Login, password restore and GetYiJieUseId all give this id, so they agree on the player.
    /// </summary>
    public string Uid => "sim-10001";

    /// <summary>The answer to a call without a result, or null when the call has none.</summary>
    public JavaMessage? Answer(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "SetServerID":
                // Unboxing needs exactly a long; a boxed int would throw. The caller's argument
                // check guarantees the kind, here and for the int keys below.
                serverId = (long)args[0]!;
                return null;
            case "SetCharacterID":
                characterId = (string?)args[0];
                return null;
            case "ChangeWXLoginAccountUUID":
                // Moves the next WX login to another account: wx-sim-1 becomes wx-sim-2.
                wxAccountNumber++;
                return null;
            case "StartLoginWithGUI":
                return new("OnJavaLoginResult", LoginResult(extra: null));
            case "StartFennickLoginWithGUI":
                return new("OnJavaFennickLoginResult", LoginResult(extra: ("LoginType", IsPhoneLogin(args[0] as string) ? 1 : 0)));
            case "StartWXLoginWithGUI":
                return new("OnJavaWXLoginResult", WXLoginResult());
            case "StartRestorePassWithGUI":
                return new("OnJavaRestorePassResult", RestorePassResult());
            case "StartChangePassWithGUI":
                return new("OnJavaChangePassResult", "true");
            case "StartMainVerUpgrade":
                return new("OnJavaMainUpgradeResult", new JsonObject { ["Status"] = 3 }.ToJsonString());
            case "SetUpdateAge":
                return new("OnJavaUpdateAge", "18");
            case "platformExitGame":
                return new("OnJavaReturnPlatformExitGame", "true");
            case "StartCheckAuth":
                return new("OnJavaAuthResult", "true");
            case "StartSaveData":
                // Saving again under the same key replaces the earlier text.
                savedData[(int)args[0]!] = (string?)args[1];
                return new("OnJavaSaveDataResult", "true");
            case "StartLoadData":
                bool found = savedData.TryGetValue((int)args[0]!, out string? data);
                // The reply is a pair of found flag and text: an unknown key gives [false,""], a
                // saved null [true,""], a saved "a" [true,"a"].
                return new("OnJavaLoadDataResult", new JsonArray(found, found ? data ?? "" : "").ToJsonString());
            case "ReportRoleInfo":
                return new("OnJavaReportRoleInfoResult", "true");
            default:
                // Accepted calls with nothing to report, such as ShowAgreement, end here. Unknown
                // names get null as well, since rejecting them is the caller's job.
                return null;
        }
    }

    // The account goes as JSON inside a JSON string, as the real SDK sends it.
    private string LoginResult((string Key, int Value)? extra)
    {
        var result = new JsonObject { ["Status"] = 0 };
        // With a phone login the result starts {"Status":0,"LoginType":1; a plain login has no
        // LoginType key.
        if (extra is { } entry) result[entry.Key] = entry.Value;
        var account = new JsonObject
        {
            ["UID"] = Uid,
            ["Username"] = PlayerName,
            ["LoggedIn"] = true,
            ["Binded"] = false,
            ["ServerID"] = serverId,
        };
        // The key is left out, not sent as null, while no character is chosen.
        if (characterId is not null) account["CharacterID"] = characterId;
        result["AccountInfo"] = account.ToJsonString();
        return result.ToJsonString();
    }

    /// <summary>
    /// Carries neither server nor character. LoginTime is Unix seconds as a string, unlike the
    /// numeric ServerTime of a password restore.
    /// </summary>
    private string WXLoginResult() => new JsonObject
    {
        ["Status"] = 0,
        ["AccountInfo"] = new JsonObject
        {
            ["LoggedIn"] = true,
            ["Game"] = "Tidewell",
            ["AccountID"] = "wx-sim-" + wxAccountNumber.ToString(CultureInfo.InvariantCulture),
            ["AccountName"] = PlayerName,
            ["LoginTime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        }.ToJsonString(),
    }.ToJsonString();

    // A fresh session token per restore; no password comes back.
    private string RestorePassResult() => new JsonObject
    {
        ["Username"] = PlayerName,
        ["UID"] = Uid,
        ["LoggedIn"] = "true",
        ["Token"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
        ["ServerTime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
    }.ToJsonString();

    /// <summary>
    /// Accepts both true and "True" as the value, but the key must be spelled isPhone exactly. Null
    /// or empty input fails to parse and counts as false, as does JSON that is not an object.
    /// </summary>
    private static bool IsPhoneLogin(string? requestJson)
    {
        try
        {
            return JsonNode.Parse(requestJson ?? "") is JsonObject request
                && string.Equals(request["isPhone"]?.ToString(), "true", StringComparison.OrdinalIgnoreCase);
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
