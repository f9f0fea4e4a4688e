namespace Tidewell.Shell;

/// <summary>The request of the WeChat login.</summary>
public class WXLoginInfo
{
    public bool isPhone;

    public string ToJsonStr() => SdkJson.WriteObject(("isPhone", isPhone ? "true" : "false"));
}
