namespace Tidewell.Shell;

/// <summary>
/// The pending callback of every operation and the dispatch methods that answer them. An operation started again
/// replaces the waiting callback, which is then never called. One-shot slots are emptied when their answer comes;
/// the age, save, load and role-report slots keep their callback for every later answer.
/// </summary>
public sealed partial class Pellar
{
    private Action<LoginResultInfo>? loginCallback;
    private Action<WXLoginResultInfo>? wxloginCallback;
    private Action<FennickLoginResultInfo>? fennickloginCallback;
    private Action<RestorePassResultInfo>? restorePassCallback;
    private Action<string?>? changePassCallback;
    private Action<MainUpgradeResultInfo>? mainUpgradeCallback;
    private Action<bool>? platformExitGameCallBack;
    private Action<bool>? authCheckCallBack;
    private Action<int>? UpdateAgeCallBack;
    private Action<bool>? StartSaveDataCallBack;
    private Action<bool, string?>? StartLoadDataCallBack;
    private Action<bool>? ReportRoleInfoCallBack;

    public void OnJavaLoginResult(LoginResultInfo info) => AnswerOnce(ref loginCallback, info);
    public void OnJavaWXLoginResult(WXLoginResultInfo info) => AnswerOnce(ref wxloginCallback, info);
    public void OnJavaFennickLoginResult(FennickLoginResultInfo info) => AnswerOnce(ref fennickloginCallback, info);
    public void OnJavaRestorePassResult(RestorePassResultInfo info) => AnswerOnce(ref restorePassCallback, info);
    public void OnJavaChangePassResult(string? text) => AnswerOnce(ref changePassCallback, text);
    public void OnJavaMainUpgradeResult(MainUpgradeResultInfo info) => AnswerOnce(ref mainUpgradeCallback, info);
    public void OnResultplatformExitGame(bool result) => AnswerOnce(ref platformExitGameCallBack, result);
    public void OnResultAuth(bool result) => AnswerOnce(ref authCheckCallBack, result);

    /// <summary>Calls the age callback with the decimal 32-bit integer in <paramref name="text"/>; a text that is no such integer is dropped.</summary>
    public void OnJavaUpdateAge(string? text)
    {
        if (UpdateAgeCallBack is { } callback && SdkJson.TryReadInt(text, out int age)) callback(age);
    }

    public void OnJavaSaveDataResult(bool result) => StartSaveDataCallBack?.Invoke(result);
    public void OnJavaLoadDataResult(bool result, string? data) => StartLoadDataCallBack?.Invoke(result, data);
    public void OnJavaReportRoleInfoResult(bool result) => ReportRoleInfoCallBack?.Invoke(result);

    // The slot is emptied before the call rather than after it, so that a callback that starts its operation again
    // keeps the callback it stores, and one that throws is not called a second time by a late duplicate answer.
    private static void AnswerOnce<T>(ref Action<T>? slot, T value)
    {
        Action<T>? callback = slot;
        if (callback is null) return;
        slot = null;
        callback(value);
    }
}
