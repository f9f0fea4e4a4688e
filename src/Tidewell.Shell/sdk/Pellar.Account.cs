using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Account operations: the SDK's own login screens, the WeChat and the branded login, password restore and change,
/// and the chosen server and character. In the desktop test environment the two account logins answer at once
/// from the override text's test values.
/// </summary>
public sealed partial class Pellar
{
    public void StartLoginAsnyc(Action<LoginResultInfo> callback)
    {
        loginCallback = callback;
        EngineLog.Info("JNI Call: PellarJNI:StartLoginWithGUI");
        if (PlatformInfo.IsAndroid)
        {
            Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartLoginWithGUI");
        }
        else if (Util.IsPlatformWindows())
        {
            EngineLog.Info("A");
            string text = TestLoginResultText(loginTypeEntry: "");
            EngineLog.Info(text);
            PellarMessages.OnJavaLoginResult(this, text);
        }
    }

    public void StartFennickLoginWithGUI(FennickLoginInfo info, Action<FennickLoginResultInfo> Callback)
    {
        ArgumentNullException.ThrowIfNull(info);
        fennickloginCallback = Callback;
        EngineLog.Info("Pellar TryCallStaticJavaMethod StartFennickLoginWithGUI");
        if (PlatformInfo.IsAndroid)
        {
            Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartFennickLoginWithGUI", info.ToJsonStr());
        }
        else if (Util.IsPlatformWindows())
        {
            string text = TestLoginResultText(loginTypeEntry: ",\"LoginType\":1");
            EngineLog.Info(text);
            PellarMessages.OnJavaFennickLoginResult(this, text);
        }
    }

    public void StartWXLoginWithGUI(WXLoginInfo info, Action<WXLoginResultInfo> Callback)
    {
        ArgumentNullException.ThrowIfNull(info);
        wxloginCallback = Callback;
        EngineLog.Info("Pellar TryCallStaticJavaMethod StartWXLoginWithGUI");
        if (PlatformInfo.IsAndroid) Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartWXLoginWithGUI", info.ToJsonStr());
    }

    /// <summary>True when the Java call was made; always false off Android.</summary>
    public bool ChangeWXLoginUUID()
    {
        EngineLog.Info("Pellar TryCallStaticJavaMethod ChangeWXLoginWithGUI");
        return PlatformInfo.IsAndroid && Util.Succeeded(Util.TryCallStaticJavaMethod(PellarJni.ClassName, "ChangeWXLoginAccountUUID"));
    }

    public void StartRestorePassAsync(Action<RestorePassResultInfo> callback)
    {
        restorePassCallback = callback;
        EngineLog.Info("JNI Call: PellarJNI:StartRestorePassWithGUI");
        if (PlatformInfo.IsAndroid) Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartRestorePassWithGUI");
    }

    /// <summary>The answer text reaches <paramref name="callback"/> unread.</summary>
    public void StartChangePassAsync(Action<string?> callback)
    {
        changePassCallback = callback;
        EngineLog.Info("JNI Call: PellarJNI:StartChangePassWithGUI");
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "StartChangePassWithGUI");
    }

    public void SetServerID(long id)
    {
        EngineLog.Info("JNI Call: PellarJNI:SetServerID");
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "SetServerID", id);
    }

    public void SetCharacterIDStr(string? id)
    {
        EngineLog.Info("JNI Call: PellarJNI:SetCharacterID");
        Util.TryCallStaticJavaMethod(PellarJni.ClassName, "SetCharacterID", id);
    }

    /// <summary>The Java answer, which may be null; the four-letter text "null" when the call fails (always off Android).</summary>
    public string? GetYiJieUserID()
    {
        object?[] call = Util.TryCallStaticJavaMethod<string>(PellarJni.ClassName, "GetYiJieUseId");
        return Util.Succeeded(call) ? call[1] as string : "null";
    }

    // The test answer's account is a JSON string holding {"UID":...}. The UID is escaped once for the inner object and
    // once more for the string around it, so that a quote or backslash in the override file cannot break the answer.
    private string TestLoginResultText(string loginTypeEntry)
    {
        string account = "{\"UID\":\"" + SdkJson.Escape(TestPlatformUID ?? "") + "\"}";
        return "{\"Status\":" + TestLoginStatus.ToString(CultureInfo.InvariantCulture) + loginTypeEntry
            + ",\"AccountInfo\": \"" + SdkJson.Escape(account) + "\"}";
    }
}
