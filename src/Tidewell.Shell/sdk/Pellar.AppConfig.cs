using System.Globalization;
using Tidewell.Engine;

namespace Tidewell.Shell;

public sealed partial class Pellar
{
    private const string OverrideLine = "appConfig覆盖了Pellar提供的值 {0} <旧> <新> {1} {2}";

    /// <summary>Applies every entry of an override text in order; a later line wins. Each value is logged before it is stored.</summary>
    internal void ApplyOverrideText(string text)
    {
        foreach (AppConfigEntry entry in AppConfigText.Parse(text)) ApplyOverride(entry);
    }

    private void ApplyOverride(AppConfigEntry entry)
    {
        string value = entry.Value;
        switch (entry.Key)
        {
            case "Package_VersionName":
                LogReplaced(entry.Key, PackageVersionName, value);
                PackageVersionName = value;
                break;
            case "Package_VersionCode":
                LogReplaced(entry.Key, PackageVersionCodeStr, value);
                PackageVersionCodeStr = value;
                break;
            case "Pellar_PlatformID":
                LogReplaced(entry.Key, PellarPlatformIDStr, value);
                PellarPlatformIDStr = value;
                break;
            case "Pellar_PlatformName":
                LogReplaced(entry.Key, PellarPlatformName, value);
                PellarPlatformName = value;
                break;
            case "Pellar_PackageName":
                LogReplaced(entry.Key, PellarPackageName, value);
                PellarPackageName = value;
                break;
            case "Pellar_GameName":
                LogReplaced(entry.Key, PellarGameName, value);
                PellarGameName = value;
                break;
            case "Pellar_GameID":
                LogReplaced(entry.Key, PellarGameIDStr, value);
                PellarGameIDStr = value;
                break;
            case "Pellar_AuthKey":
                LogReplaced(entry.Key, SecretMask.Mask(PellarAuthKey), SecretMask.Mask(value));
                PellarAuthKey = value;
                break;
            case "TestPlatformUID":
                EngineLog.Info("appConfig使用TestPlatformUID " + Shown(value));
                TestPlatformUID = value;
                break;
            case "TestLoginStatus":
                EngineLog.Info("appConfig使用TestLoginStatus " + Shown(value));
                if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int status)) TestLoginStatus = status;
                else EngineLog.Warning("appConfig: TestLoginStatus is no 32-bit integer, kept " + TestLoginStatus.ToString(CultureInfo.InvariantCulture));
                break;
            case "TestHasMainUpgrade":
                EngineLog.Info("appConfig使用TestHasMainUpgrade " + Shown(value));
                if (bool.TryParse(value, out bool hasUpgrade)) TestHasMainUpgrade = hasUpgrade;
                else EngineLog.Warning("appConfig: TestHasMainUpgrade is neither true nor false, kept " + (TestHasMainUpgrade ? "true" : "false"));
                break;
            case "Pellar_ChannelName":
                EngineLog.Info("appConfig使用PellarChannelName " + Shown(value));
                PellarChannelName = value;
                break;
            default:
                EngineLog.Info("不支持的配置项: " + UnsupportedLineForLog(entry));
                break;
        }
    }

    private static void LogReplaced(string key, string? before, string after) =>
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, OverrideLine, key, Shown(before), Shown(after)));

    // A value holding "=", the auth key's name or the "Pellar_" of a key is most likely another line (the key's,
    // perhaps) run into this one by a lost line break: it is shown masked like the key itself.
    private static string? Shown(string? value) =>
        value is not null && !value.StartsWith("****[", StringComparison.Ordinal)
        && (value.Contains('=', StringComparison.Ordinal) || value.Contains("AuthKey", StringComparison.OrdinalIgnoreCase)
            || value.Contains("Pellar_", StringComparison.OrdinalIgnoreCase))
            ? SecretMask.Mask(value)
            : value;

    // An unsupported line may be a mistyped secret (the auth key in another letter case, a key the SDK will add
    // later): only its key and its value's length reach the log, never the value.
    private static string UnsupportedLineForLog(AppConfigEntry entry) => ShownKey(entry.Key) + "=" + SecretMask.Mask(entry.Value);

    // A key that is no plain name (letters, digits, "_"), or that runs on past the auth key's name, is most likely the
    // key's line with its "=" or a line break lost, or the tail of a value cut by a stray line break: the secret may
    // be inside it, so it is masked too.
    private static string ShownKey(string key)
    {
        bool plain = key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        string joined = key.Replace("_", "", StringComparison.Ordinal);
        int name = joined.IndexOf("AuthKey", StringComparison.OrdinalIgnoreCase);
        bool runsOn = name >= 0 && name + "AuthKey".Length < joined.Length;
        return plain && !runsOn ? key : SecretMask.Mask(key);
    }
}
