/*
 * Builds a fake Java class that answers the listed methods with null, so that a test sees which
 * calls are made without any of them failing.
 */
namespace Tidewell.Shell.Tests.Sdk;

/// <summary>The SDK calls without a result, for fakes that should accept every one of them.</summary>
internal static class JavaCallsAccepted
{
    public static readonly string[] NoResultMethods =
    [
        "OnAppExiting", "StartLoginWithGUI", "StartRestorePassWithGUI", "StartChangePassWithGUI", "ShowPrivateLaw",
        "ShowAgreement", "StartRestartApp", "ChangeWXLoginAccountUUID", "SetUpdateAge", "platformExitGame", "StartCheckAuth",
        "SetServerID", "SetCharacterID", "StartWXShareWithGUI", "StartMainVerUpgrade", "StartFennickLoginWithGUI",
        "StartWXLoginWithGUI", "StartSaveData", "StartLoadData", "ReportRoleInfo",
    ];

    public static FakePellarJni AcceptingEveryCall()
    {
        var fake = new FakePellarJni();
        // Methods that return a value are not listed and still throw, so a test that needs them
        // adds its own Answer.
        foreach (string method in NoResultMethods) fake.Answer(method, null);
        return fake;
    }
}
