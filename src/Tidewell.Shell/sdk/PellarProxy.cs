/*
 * Relays Java's answers into the bridge without holding state: each handler passes its text to
 * PellarMessages, which converts it where needed and calls the matching dispatch method on the
 * bridge. Pellar.Initialize attaches this component once and keeps its object across scenes.
 */
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The component on the receiver object "PellarProxy" that Java messages are addressed to; each method is named
/// after its message and forwards the text to <see cref="Pellar.Instance"/>.
/// </summary>
public class PellarProxy : BehaviourComponent
{
    /// <summary>
    /// Text that is no JSON object still reaches the bridge, as an InternalError result.
    /// </summary>
    public void OnJavaLoginResult(string? text) => PellarMessages.OnJavaLoginResult(Pellar.Instance, text);
    public void OnJavaWXLoginResult(string? text) => PellarMessages.OnJavaWXLoginResult(Pellar.Instance, text);
    public void OnJavaFennickLoginResult(string? text) => PellarMessages.OnJavaFennickLoginResult(Pellar.Instance, text);
    public void OnJavaRestorePassResult(string? text) => PellarMessages.OnJavaRestorePassResult(Pellar.Instance, text);
    /// <summary>
    /// Forwarded unparsed, so null or malformed text reaches the bridge as it came.
    /// </summary>
    public void OnJavaChangePassResult(string? text) => PellarMessages.OnJavaChangePassResult(Pellar.Instance, text);
    public void OnJavaMainUpgradeResult(string? text) => PellarMessages.OnJavaMainUpgradeResult(Pellar.Instance, text);
    public void OnJavaUpdateAge(string? text) => PellarMessages.OnJavaUpdateAge(Pellar.Instance, text);
    /// <summary>
    /// Only the exact text "true" counts as yes; "True" gives false.
    /// </summary>
    public void OnJavaReturnPlatformExitGame(string? text) => PellarMessages.OnJavaReturnPlatformExitGame(Pellar.Instance, text);
    public void OnJavaAuthResult(string? text) => PellarMessages.OnJavaAuthResult(Pellar.Instance, text);
    public void OnJavaSaveDataResult(string? text) => PellarMessages.OnJavaSaveDataResult(Pellar.Instance, text);
    /// <summary>
    /// Looser than the yes/no answers: [1,""] gives success with null data.
    /// </summary>
    public void OnJavaLoadDataResult(string? text) => PellarMessages.OnJavaLoadDataResult(Pellar.Instance, text);
    public void OnJavaReportRoleInfoResult(string? text) => PellarMessages.OnJavaReportRoleInfoResult(Pellar.Instance, text);
}
