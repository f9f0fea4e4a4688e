using System.Text.Json.Nodes;
using Tidewell.Engine;

namespace Tidewell.App;

/// <summary>
/// The app's Java-side SDK class as the desktop build simulates it for `--platform android`: it answers the
/// start-up queries with plausible values, accepts the calls without a result, and answers each call that has a
/// message answer through the message channel, so the answer reaches the receiver on the next frame as on a phone.
/// A call it does not know, or one with the wrong arguments, throws as a Java method would.
/// </summary>
public sealed class SimulatedPellarJni : IJavaStaticClass
{
    public const string ClassName = "com.marloft.pellar.PellarJNI";

    /// <summary>The scene object the Java side addresses its answers to.</summary>
    public const string ReceiverName = "PellarProxy";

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
        // The simulated platform has no exit step of its own; the game shows its own.
        ["hasPlatformExitGame"] = false,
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

    private static readonly Type[] CreateQrPngKinds = [typeof(string), typeof(int), typeof(int), typeof(string), typeof(string)];

    private readonly Func<string?> authKeySource;
    private readonly SimulatedPellarAccount account = new();

    public SimulatedPellarJni() : this(() => Environment.GetEnvironmentVariable(AuthKeyVariable)) { }

    internal SimulatedPellarJni(Func<string?> authKeySource) => this.authKeySource = authKeySource;

    /// <summary>Makes the simulated class answer Java calls; the game runner calls this for `--platform android`.</summary>
    public static void Register() => JavaBridge.Register(ClassName, new SimulatedPellarJni());

    public object? CallStatic(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "GetPellarAppInfoJson":
                Expect(methodName, args, []);
                return AppInfoJson();
            case "GetAccountProviderName":
                Expect(methodName, args, []);
                return "simulated";
            case "GetYiJieUseId":
                Expect(methodName, args, []);
                return account.Uid;
            case "CreateQrPng":
                Expect(methodName, args, CreateQrPngKinds);
                // No QR images here: the caller is told none was made, as a phone without the image library would.
                return false;
        }
        if (Flags.TryGetValue(methodName, out bool flag))
        {
            Expect(methodName, args, []);
            return flag;
        }
        if (NoResultCalls.TryGetValue(methodName, out Type[]? kinds))
        {
            Expect(methodName, args, kinds);
            if (account.Answer(methodName, args) is { } answer) MessageChannel.Send(ReceiverName, answer.Message, answer.Text);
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
