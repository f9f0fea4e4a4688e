using System.Text.Json.Nodes;

namespace Tidewell.Shell;

/// <summary>
/// Turns each Java message text into its typed value and hands it to the bridge's dispatch method. The receiver
/// component and the desktop test answers both come through here. Nothing here logs: answers may carry account data.
/// </summary>
internal static class PellarMessages
{
    // An answer that is no JSON object still ends the operation, as a failure the caller can tell from a real result.
    internal const string NoJsonObjectText = "the Java answer is no JSON object";

    public static void OnJavaLoginResult(Pellar target, string? text) =>
        target.OnJavaLoginResult(LoginResultInfo.FromJsonStr(text)
            ?? new LoginResultInfo { Status = ELoginResultStatus.InternalError, ErrorMsg = NoJsonObjectText });

    public static void OnJavaWXLoginResult(Pellar target, string? text) =>
        target.OnJavaWXLoginResult(WXLoginResultInfo.FromJsonStr(text)
            ?? new WXLoginResultInfo { Status = EWXLoginResultStatus.InternalError, ErrorMsg = NoJsonObjectText });

    public static void OnJavaFennickLoginResult(Pellar target, string? text) =>
        target.OnJavaFennickLoginResult(FennickLoginResultInfo.FromJsonStr(text)
            ?? new FennickLoginResultInfo { Status = ELoginResultStatus.InternalError, ErrorMsg = NoJsonObjectText });

    // The restore record has no status: an unreadable answer is a restore that did not log in.
    public static void OnJavaRestorePassResult(Pellar target, string? text) =>
        target.OnJavaRestorePassResult(RestorePassResultInfo.FromJsonStr(text) ?? new RestorePassResultInfo());

    public static void OnJavaChangePassResult(Pellar target, string? text) => target.OnJavaChangePassResult(text);

    public static void OnJavaMainUpgradeResult(Pellar target, string? text) =>
        target.OnJavaMainUpgradeResult(MainUpgradeResultInfo.FromJsonStr(text)
            ?? new MainUpgradeResultInfo { Status = EMainUpgradeResultStatus.InternalError, ErrorMsg = NoJsonObjectText });

    public static void OnJavaUpdateAge(Pellar target, string? text) => target.OnJavaUpdateAge(text);

    public static void OnJavaReturnPlatformExitGame(Pellar target, string? text) => target.OnResultplatformExitGame(IsYes(text));

    public static void OnJavaAuthResult(Pellar target, string? text) => target.OnResultAuth(IsYes(text));

    public static void OnJavaSaveDataResult(Pellar target, string? text) => target.OnJavaSaveDataResult(IsYes(text));

    public static void OnJavaReportRoleInfoResult(Pellar target, string? text) => target.OnJavaReportRoleInfoResult(IsYes(text));

    /// <summary>[success, data]; a text that is no JSON array reads as a failed load without data.</summary>
    public static void OnJavaLoadDataResult(Pellar target, string? text)
    {
        JsonArray? answer = SdkJson.TryParseArray(text);
        if (answer is null)
        {
            target.OnJavaLoadDataResult(false, null);
            return;
        }
        target.OnJavaLoadDataResult(SdkJson.ToBool(SdkJson.ReadText(answer, 0)), SdkJson.ReadText(answer, 1));
    }

    // Yes is the exact text "true"; "True" or "1" are no.
    private static bool IsYes(string? text) => string.Equals(text, "true", StringComparison.Ordinal);
}
