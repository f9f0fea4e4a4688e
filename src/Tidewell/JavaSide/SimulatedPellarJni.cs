using System.Text.Json.Nodes;
using Tidewell.Engine;

namespace Tidewell.App;

/// <summary>
/// The app's Java-side SDK class as the desktop build simulates it for `--platform android`: it answers the
/// start-up queries with plausible values and accepts the calls that have no result. A call it does not know,
/// or one with the wrong arguments, throws as a Java method would.
/// </summary>
public sealed class SimulatedPellarJni : IJavaStaticClass
{
    public const string ClassName = "com.marloft.pellar.PellarJNI";

    /// <summary>The auth key is a deployment secret: it comes from here at run time and is never part of the build.</summary>
    public const string AuthKeyVariable = "TIDEWELL_PELLAR_AUTH_KEY";

    private static readonly Dictionary<string, bool> Flags = new(StringComparer.Ordinal)
    {
        ["IsInternalNetworkPlatform"] = false,
        ["SupportPlatformAccount"] = true,
        ["GuiAvailableLogin"] = true,
        ["GuiAvailableRegist"] = true,
        ["GuiAvailableChangePass"] = true,
        ["GuiAvailableRestorePass"] = true,
        ["GuiAvailableChangeAccount"] = false,
    };

    // The calls without a result, with the Java argument kinds each one takes.
    private static readonly Dictionary<string, Type[]> NoResultCalls = new(StringComparer.Ordinal)
    {
        ["OnAppExiting"] = [],
        ["StartLoginWithGUI"] = [],
        ["StartRestorePassWithGUI"] = [],
        ["StartChangePassWithGUI"] = [],
        ["ShowPrivateLaw"] = [],
        ["ShowAgreement"] = [],
        ["StartRestartApp"] = [],
        ["ChangeWXLoginAccountUUID"] = [],
        ["SetUpdateAge"] = [],
        ["platformExitGame"] = [],
        ["StartCheckAuth"] = [],
        ["SetServerID"] = [typeof(long)],
        ["SetCharacterID"] = [typeof(string)],
        ["StartWXShareWithGUI"] = [typeof(string)],
        ["StartMainVerUpgrade"] = [typeof(string)],
        ["StartFennickLoginWithGUI"] = [typeof(string)],
        ["StartWXLoginWithGUI"] = [typeof(string)],
        ["StartSaveData"] = [typeof(int), typeof(string)],
        ["StartLoadData"] = [typeof(int)],
        ["ReportRoleInfo"] = [typeof(string)],
    };

    private readonly Func<string?> authKeySource;

    public SimulatedPellarJni() : this(() => Environment.GetEnvironmentVariable(AuthKeyVariable)) { }

    internal SimulatedPellarJni(Func<string?> authKeySource) => this.authKeySource = authKeySource;

    /// <summary>Makes the simulated class answer Java calls; the game runner calls this for `--platform android`.</summary>
    public static void Register() => JavaBridge.Register(ClassName, new SimulatedPellarJni());

    public object? CallStatic(string methodName, object?[] args)
    {
        if (methodName == "GetPellarAppInfoJson")
        {
            Expect(methodName, args, []);
            return AppInfoJson();
        }
        if (methodName == "GetAccountProviderName")
        {
            Expect(methodName, args, []);
            return "simulated";
        }
        if (Flags.TryGetValue(methodName, out bool flag))
        {
            Expect(methodName, args, []);
            return flag;
        }
        if (NoResultCalls.TryGetValue(methodName, out Type[]? kinds))
        {
            Expect(methodName, args, kinds);
            return null;
        }
        throw new MissingMethodException(ClassName, methodName);
    }

    private string AppInfoJson() => new JsonObject
    {
        ["Package_VersionName"] = "1.0.0",
        ["Package_VersionCode"] = "1",
        ["Pellar_PlatformID"] = "1",
        ["Pellar_PlatformName"] = "simulated",
        ["Pellar_Channel_ID"] = "0",
        // The shell turns this placeholder into its test channel.
        ["Pellar_ChannelName"] = "channel_name_not_set",
        ["Pellar_PackageName"] = "com.marloft.tidewell",
        ["Pellar_GameName"] = "Tidewell",
        ["Pellar_GameID"] = "1001",
        ["Pellar_AuthKey"] = authKeySource() ?? "",
    }.ToJsonString();

    private static void Expect(string methodName, object?[] args, Type[] kinds)
    {
        bool matches = args.Length == kinds.Length;
        for (int i = 0; matches && i < kinds.Length; i++)
            matches = args[i] is null ? kinds[i] == typeof(string) : args[i]!.GetType() == kinds[i];
        if (!matches)
            throw new ArgumentException($"{ClassName}.{methodName} takes ({string.Join(", ", kinds.Select(k => k.Name))}).");
    }
}
