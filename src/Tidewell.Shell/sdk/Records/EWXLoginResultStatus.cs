namespace Tidewell.Shell;

/// <summary>How a WeChat login ended; the numbers are the wire values.</summary>
public enum EWXLoginResultStatus
{
    Succeed = 0,
    Cancelled = 1,
    GetUlrFail = 2,
    GetPictureFail = 3,
    Failed = 4,
    InternalError = 100,
}
