namespace Tidewell.Shell;

/// <summary>How an account login ended; the numbers are the wire values.</summary>
public enum ELoginResultStatus
{
    Succeed = 0,
    UsernameFormatError = 1,
    UsernameNotExist = 2,
    PasswordFormatError = 3,
    WrongPassword = 4,
    Cancelled = 5,
    VerifyFailed = 6,
    Failed = 7,
    InternalError = 100,
}
