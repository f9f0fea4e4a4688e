using System.Globalization;

namespace Tidewell.Shell;

/// <summary>
/// The SDK bridge: the one object through which the shell and the hot-fix module reach the Java-side SDK class.
/// Identity values, flags and the provider name are asked from Java once, in <see cref="Initialize"/>;
/// the override text may replace them afterwards. Other partial files add the receiver's dispatch and the operations.
/// </summary>
public sealed partial class Pellar
{
    private static Pellar? instance;

    private Pellar() { }

    /// <summary>The one bridge, created on first use.</summary>
    public static Pellar Instance => instance ??= new Pellar();

    /// <summary>Forgets the bridge so that the next <see cref="Instance"/> starts from the defaults; tests only.</summary>
    internal static void ResetInstance() => instance = null;

    public string? PackageVersionName { get; set; }
    public string? PackageVersionCodeStr { get; set; }
    public string? PellarPlatformIDStr { get; set; }
    public string? PellarPlatformName { get; set; }
    public string? PellarChannelIDStr { get; set; }
    public string? PellarChannelName { get; set; }
    public string? PellarPackageName { get; set; }
    public string? PellarGameName { get; set; }
    public string? PellarGameIDStr { get; set; }

    /// <summary>The SDK's authentication key, delivered by the Java side at run time. Never log it in the clear.</summary>
    public string? PellarAuthKey { get; set; }

    /// <summary>
    /// <see cref="PellarGameIDStr"/> as a decimal number with an optional sign; 0 while the text is unset or no 64-bit integer.
    /// </summary>
    public long PellarGameID
    {
        get => long.TryParse(PellarGameIDStr, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id) ? id : 0;
        set => PellarGameIDStr = value.ToString(CultureInfo.InvariantCulture);
    }

    // Availability flags, set from Java during Initialize only.
    private bool internalNetworkPlatform;
    private bool supportPlatformAccount;
    private bool guiAvailableLogin;
    private bool guiAvailableRegist;
    private bool guiAvailableChangePass;
    private bool guiAvailableRestorePass;
    private bool guiAvailableChangeAccount;
    private string? accountProviderName;

    public bool IsInternalNetworkPlatform() => internalNetworkPlatform;
    public bool SupportPlatformAccount() => supportPlatformAccount;
    public bool GuiAvailableLogin() => guiAvailableLogin;
    public bool GuiAvailableRegist() => guiAvailableRegist;
    public bool GuiAvailableChangePass() => guiAvailableChangePass;
    public bool GuiAvailableRestorePass() => guiAvailableRestorePass;
    public bool GuiAvailableChangeAccount() => guiAvailableChangeAccount;
    public string? GetAccountProviderName() => accountProviderName;

    // Test values: set only by the override text, read by the desktop test answers of the operations.
    internal string? TestPlatformUID { get; private set; }
    internal int TestLoginStatus { get; private set; }
    internal bool TestHasMainUpgrade { get; private set; }
}
