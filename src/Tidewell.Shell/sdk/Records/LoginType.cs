namespace Tidewell.Shell;

/// <summary>Which kind of account a branded login signed in with; the numbers are the wire values.</summary>
public enum LoginType
{
    Vistor = 0,
    Phone = 1,
    WX = 2,
    MiTV = 3,
    LeTV = 4,
    QQ = 5,
}
