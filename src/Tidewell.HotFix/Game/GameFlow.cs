using Tidewell.Engine;
using Tidewell.Shell;

/// <summary>
/// The game's start, run by GameStart: the player signs in through the SDK (a status line says so meanwhile); on
/// Android the game then checks for a new app version and reports the player's role; then the demo scene opens.
/// A failed sign-in is logged and shown, and the demo opens all the same, to be played offline.
/// </summary>
public sealed class GameFlow
{
    public const string LogPrefix = "[game] ";
    public const string DemoSceneName = "Demo";

    // Long enough to read the line before the SDK's own sign-in screens take the foreground.
    public const float StatusSeconds = 0.6f;

    // An SDK that never answers the upgrade check does not keep the player out of the game.
    public const float UpgradeWaitSeconds = 5f;

    private readonly MonoComponent host;
    private LoginResultInfo? login;
    private bool upgradeAnswered;
    private bool demoOpened;

    private GameFlow(MonoComponent host) => this.host = host;

    /// <summary>The running flow; null before GameStart.</summary>
    public static GameFlow? Current { get; private set; }

    /// <summary>The behaviour component the game's callbacks and delayed calls hang on; it outlives scene loads.</summary>
    public MonoComponent Host => host;

    /// <summary>The sign-in answer; null until it came.</summary>
    public LoginResultInfo? Login => login;

    public bool DemoOpened => demoOpened;

    public const string HostName = "GameFlow";

    public static GameFlow Begin()
    {
        // A module reloaded in the editor starts again from here: the previous run's host goes with its callbacks.
        SceneObject.Destroy(SceneObject.Find(HostName));
        SceneObject owner = new SceneObject(HostName);
        owner.KeepAcrossScenes();
        GameFlow flow = new GameFlow(owner.AddComponent<MonoComponent>());
        Current = flow;
        StatusLine.Show("正在登录… Signing in…");
        flow.host.StartCoroutineRealTime(StatusSeconds, flow.SignIn);
        return flow;
    }

    private void SignIn(object? _)
    {
        Log.Info(LogPrefix + "登录 signing in");
        try
        {
            Pellar.Instance.StartLoginAsnyc(OnSignedIn);
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + "登录失败 sign-in failed: " + e.Message);
            StatusLine.ShowFailure("登录失败 Sign-in failed · 离线试玩 playing offline");
            OpenDemo();
        }
    }

    private void OnSignedIn(LoginResultInfo result)
    {
        login = result;
        string status = result == null ? "no answer" : result.Status.ToString();
        string uid = UidOf(result);
        Log.Info(LogPrefix + "登录结果 sign-in: " + status + ", UID " + uid);
        if (result == null || result.Status != ELoginResultStatus.Succeed)
        {
            Log.Error(LogPrefix + "登录失败 sign-in failed: " + status + "; the demo opens offline");
            StatusLine.ShowFailure("登录失败 Sign-in failed (" + status + ") · 离线试玩 playing offline");
            OpenDemo();
            return;
        }
        StatusLine.Show("已登录 Signed in · UID " + uid);
        if (PlatformInfo.IsAndroid)
            CheckForUpgrade();
        else
            OpenDemo();
    }

    private void CheckForUpgrade()
    {
        StatusLine.Show("检查更新 Checking for a new version…");
        host.StartCoroutineRealTime(UpgradeWaitSeconds, OnUpgradeWaitOver);
        Pellar.Instance.StartMainUpgradeAsync(null, OnUpgradeChecked);
    }

    private void OnUpgradeChecked(MainUpgradeResultInfo result)
    {
        if (upgradeAnswered)
            return;
        upgradeAnswered = true;
        string status = result == null ? "no answer" : result.Status.ToString();
        Log.Info(LogPrefix + "版本检查 upgrade check: " + status);
        if (result != null && result.Status == EMainUpgradeResultStatus.Succeed)
            StatusLine.Show("发现新版本 A new version is ready · UID " + UidOf(login));
        else
            StatusLine.Show("已登录 Signed in · UID " + UidOf(login));
        ReportRole();
        OpenDemo();
    }

    private void OnUpgradeWaitOver(object? _)
    {
        if (upgradeAnswered)
            return;
        upgradeAnswered = true;
        Log.Warning(LogPrefix + "版本检查 upgrade check: no answer in " + UpgradeWaitSeconds + " s; the game goes on");
        ReportRole();
        OpenDemo();
    }

    private void ReportRole()
    {
        string role = RoleInfo.ToJson(UidOf(login), RoleInfo.DefaultName, 1);
        Log.Info(LogPrefix + "角色上报 reporting role " + role);
        Pellar.Instance.ReportRoleInfo(role, OnRoleReported);
    }

    private void OnRoleReported(bool accepted)
    {
        Log.Info(LogPrefix + "角色上报 role report: " + (accepted ? "accepted" : "refused"));
    }

    private void OpenDemo()
    {
        if (demoOpened)
            return;
        demoOpened = true;
        Log.Info(LogPrefix + "打开场景 opening scene " + DemoSceneName);
        try
        {
            SceneManager.LoadScene(DemoSceneName);
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + "the scene " + DemoSceneName + " could not be opened: " + e.Message);
            return;
        }
        StatusLine.DockAtFoot();
        DemoPlay.Attach(host);
    }

    private static string UidOf(LoginResultInfo? result)
    {
        if (result == null || result.AccountInfo == null || string.IsNullOrEmpty(result.AccountInfo.UID))
            return "(none)";
        return result.AccountInfo.UID;
    }
}
