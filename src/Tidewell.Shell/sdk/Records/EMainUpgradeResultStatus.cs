namespace Tidewell.Shell;

/// <summary>How the app-upgrade check ended; the numbers are the wire values (7 is not used).</summary>
public enum EMainUpgradeResultStatus
{
    Succeed = 0,
    Failed = 1,
    Cancelled = 2,
    NoNewVersion = 3,
    MainUpgradeNotSupported = 4,
    PHPError = 5,
    SourceListEmpty = 6,
    ServerError = 8,
    JSONError = 9,
    InternalError = 100,
}
