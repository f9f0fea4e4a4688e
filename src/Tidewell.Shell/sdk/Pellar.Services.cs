using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The smaller platform services: app upgrade, WeChat share, legal pages, QR images, restart, age updates, the
/// platform's exit step, the authentication check, saved game data and role reports. Only the upgrade check has a
/// desktop test answer.
/// </summary>
public sealed partial class Pellar
{
    private const string UnsupportedEnvironmentText = "不支持的运行环境";

    /// <summary>The hot-fix module's notice that the app is about to end; nothing in the bridge changes.</summary>
    public void OnAppExiting()
    {
        EngineLog.Info("JNI Call: PellarJNI:OnAppExiting");
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "OnAppExiting");
    }

    /// <param name="customJsonStr">Passed to the Java side unread; null or empty sends "{}".</param>
    public void StartMainUpgradeAsync(string? customJsonStr, Action<MainUpgradeResultInfo> callback)
    {
        mainUpgradeCallback = callback;
        if (PlatformInfo.IsAndroid)
        {
            string jsonStr = string.IsNullOrEmpty(customJsonStr) ? "{}" : customJsonStr;
            EngineLog.Info("JNI Call: Pellar:doMainUpgrade <jsonStr> " + jsonStr);
            Util.TryCallStaticJavaMethod(PellarJni.SlashClassName, "StartMainVerUpgrade", jsonStr);
        }
        else if (Util.IsPlatformWindows())
        {
            EngineLog.Info("大版本更新测试: appConfig中的TestHasUpgrade可配置");
            var status = TestHasMainUpgrade ? EMainUpgradeResultStatus.Succeed : EMainUpgradeResultStatus.NoNewVersion;
            string text = "{\"Status\":" + ((int)status).ToString(CultureInfo.InvariantCulture) + "}";
            EngineLog.Info(text);
            PellarMessages.OnJavaMainUpgradeResult(this, text);
        }
        else
        {
            EngineLog.Error("Pellar: the running platform is not supported: " + PlatformInfo.Current);
        }
    }

    public void StartWXShareWithGUI(WXShareInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        EngineLog.Info("JNI Call: PellarJNI:StartWXShareWithGUI");
        if (PlatformInfo.IsAndroid) Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartWXShareWithGUI", info.ToJsonStr());
    }

    public void ShowPrivateLaw()
    {
        if (PlatformInfo.IsAndroid) Util.TryCallStaticJavaMethod(PellarJni.SlashClassName, "ShowPrivateLaw");
    }

    public void ShowAgreement()
    {
        if (PlatformInfo.IsAndroid) Util.TryCallStaticJavaMethod(PellarJni.SlashClassName, "ShowAgreement");
    }

    /// <summary>True only when the Java side made the QR image; false off Android.</summary>
    public bool IsCreateQrPng(string? url, int widthPix, int heightPix, string? pathName, string? fileName)
    {
        EngineLog.Info("IsCreateQrPng call start");
        object?[] call = Util.TryCallStaticJavaMethod<bool>(PellarJni.ClassName, "CreateQrPng", url, widthPix, heightPix, pathName, fileName);
        return Util.Succeeded(call) && call[1] is true;
    }

    public void StartRestartApp()
    {
        EngineLog.Info("Pellar TryCallStaticJavaMethod StartRestartApp");
        if (PlatformInfo.IsAndroid) Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartRestartApp");
    }

    /// <summary>Every later age message calls <paramref name="Callback"/>, until another one is set.</summary>
    public void SetUpdateAge(Action<int> Callback)
    {
        UpdateAgeCallBack = Callback;
        if (PlatformInfo.IsAndroid) Util.TryCallStaticJavaMethod(PellarJni.ClassName, "SetUpdateAge");
    }

    /// <summary>Whether the platform has an exit step of its own; false off Android, without a call.</summary>
    public bool hasPlatformExitGame()
    {
        if (!PlatformInfo.IsAndroid) return false;
        object?[] call = Util.TryCallStaticJavaMethod<bool>(PellarJni.ClassName, "hasPlatformExitGame");
        return Util.Succeeded(call) && call[1] is true;
    }

    public void platformExitGame(Action<bool> callback)
    {
        platformExitGameCallBack = callback;
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "platformExitGame");
    }

    /// <summary>What a true or false answer means belongs to the Java side.</summary>
    public void startAuthCheck(Action<bool> callback)
    {
        authCheckCallBack = callback;
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartCheckAuth");
    }

    /// <summary><paramref name="GameData"/> is passed to the Java side unread; every later save answer calls <paramref name="handler"/>.</summary>
    public void StartSaveData(int Type, string? GameData, Action<bool> handler)
    {
        StartSaveDataCallBack = handler;
        if (!OnAndroidElseLog()) return;
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartSaveData", Type, GameData);
    }

    /// <summary>Every later load answer calls <paramref name="handler"/> with its success and the data text.</summary>
    public void StartLoadData(int Type, Action<bool, string?> handler)
    {
        StartLoadDataCallBack = handler;
        if (!OnAndroidElseLog()) return;
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartLoadData", Type);
    }

    /// <summary><paramref name="RoleData"/> is passed to the Java side unread; every later answer calls <paramref name="handler"/>.</summary>
    public void ReportRoleInfo(string? RoleData, Action<bool> handler)
    {
        ReportRoleInfoCallBack = handler;
        if (!OnAndroidElseLog()) return;
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "ReportRoleInfo", RoleData);
    }

    private static bool OnAndroidElseLog()
    {
        if (PlatformInfo.IsAndroid) return true;
        EngineLog.Info(UnsupportedEnvironmentText);
        return false;
    }
}
