using System.Text.Json.Nodes;
using Tidewell.Engine;

namespace Tidewell.Shell;

public sealed partial class Pellar
{
    internal const string ReceiverName = "PellarProxy";

    /// <summary>
    /// Starts the bridge: makes sure the receiver object exists, asks the Java side (on Android) for the app's identity,
    /// the flags and the provider name, then applies the override text: <paramref name="customCfgJsonStr"/> when it is
    /// non-empty, else "/appConfig.txt" in the streaming assets folder when that file exists.
    /// Safe to run again: the existing receiver is found and kept.
    /// </summary>
    public void Initialize(string? customCfgJsonStr)
    {
        EnsureReceiver();
        if (PlatformInfo.IsAndroid)
        {
            ReadAppInfo();
            ReadFlags();
            ReadAccountProviderName();
        }
        string? overrideText = string.IsNullOrEmpty(customCfgJsonStr) ? ReadAppConfigFile() : customCfgJsonStr;
        if (overrideText is not null) ApplyOverrideText(overrideText);
    }

    private static void EnsureReceiver()
    {
        SceneObject receiver = SceneObject.Find(ReceiverName) ?? new SceneObject(ReceiverName);
        receiver.KeepAcrossScenes();
        if (receiver.GetComponent<PellarProxy>() is null) receiver.AddComponent<PellarProxy>();
    }

    private void ReadAppInfo()
    {
        object?[] call = Util.TryCallStaticJavaMethod<string>(PellarJni.ClassName, "GetPellarAppInfoJson");
        if (!Util.Succeeded(call))
        {
            EngineLog.Error("Pellar初始化失败: JNI调用GetPellarAppInfoJson不成功");
            return;
        }
        // The reply carries the auth key: it must never be logged, not even when it fails to parse.
        JsonObject? info = SdkJson.TryParseObject(call[1] as string);
        if (info is null)
        {
            EngineLog.Error("Pellar初始化失败：解析Json时出错 ");
            return;
        }
        PackageVersionName = SdkJson.ReadText(info, "Package_VersionName");
        PackageVersionCodeStr = SdkJson.ReadText(info, "Package_VersionCode");
        PellarPlatformIDStr = SdkJson.ReadText(info, "Pellar_PlatformID");
        PellarPlatformName = SdkJson.ReadText(info, "Pellar_PlatformName");
        PellarPackageName = SdkJson.ReadText(info, "Pellar_PackageName");
        PellarGameName = SdkJson.ReadText(info, "Pellar_GameName");
        PellarGameIDStr = SdkJson.ReadText(info, "Pellar_GameID");
        PellarAuthKey = SdkJson.ReadText(info, "Pellar_AuthKey");

        // The channel values decide the test channel later, so a missing one is worth an error line.
        PellarChannelIDStr = SdkJson.ReadText(info, "Pellar_Channel_ID");
        if (PellarChannelIDStr is null) EngineLog.Error("Pellar_Channel_ID 获取失败");
        PellarChannelName = SdkJson.ReadText(info, "Pellar_ChannelName");
        if (PellarChannelName is null) EngineLog.Error("PellarChannelName 获取失败");
    }

    private void ReadFlags()
    {
        ReadFlag("IsInternalNetworkPlatform", ref internalNetworkPlatform, "Pellar初始化失败: JNI调用IsInternalNetworkPlatform不成功");
        ReadFlag("SupportPlatformAccount", ref supportPlatformAccount, "Pellar初始化失败: JNI调用SupportPlatformAccount不成功");
        ReadFlag("GuiAvailableLogin", ref guiAvailableLogin, "Pellar初始化失败: JNI调用GuiAvailableLogin不成功");
        ReadFlag("GuiAvailableRegist", ref guiAvailableRegist, "Pellar初始化失败: JNI调用GuiAvailableRegist不成功");
        ReadFlag("GuiAvailableChangePass", ref guiAvailableChangePass, "Pellar初始化失败: JNI调用GuiAvailableChangePasst不成功");
        ReadFlag("GuiAvailableRestorePass", ref guiAvailableRestorePass, "Pellar初始化失败: JNI调用GuiAvailableRestorePass不成功");
        ReadFlag("GuiAvailableChangeAccount", ref guiAvailableChangeAccount, "Pellar初始化失败: JNI调用GuiAvailableChangeAccount不成功");
    }

    private static void ReadFlag(string methodName, ref bool flag, string failureText)
    {
        object?[] call = Util.TryCallStaticJavaMethod<bool>(PellarJni.ClassName, methodName);
        if (Util.Succeeded(call)) flag = call[1] is true;
        else EngineLog.Error(failureText);
    }

    private void ReadAccountProviderName()
    {
        object?[] call = Util.TryCallStaticJavaMethod<string>(PellarJni.ClassName, "GetAccountProviderName");
        if (Util.Succeeded(call)) accountProviderName = call[1] as string;
        else EngineLog.Error("Pellar初始化失败: JNI调用GetAccountProviderName不成功");
    }

    private static string? ReadAppConfigFile()
    {
        string path = DataFolders.StreamingAssets + AppConfigText.FileName;
        if (!File.Exists(path)) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("appConfig could not be read: " + e.Message);
            return null;
        }
    }
}
