namespace Tidewell.Shell;

/// <summary>Which side a demo character fights on.</summary>
public enum HeroType : int
{
    Hero = 0,
    Monster = 1,
}
