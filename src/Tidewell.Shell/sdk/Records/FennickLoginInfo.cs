namespace Tidewell.Shell;

/// <summary>The request of the branded login.</summary>
public class FennickLoginInfo
{
    public bool isPhone;

    public string ToJsonStr() => SdkJson.WriteObject(("isPhone", isPhone ? "true" : "false"));
}
