namespace Tidewell.Tween;

/// <summary>How a tween plays its second and later loops.</summary>
public enum LoopType
{
    /// <summary>Each loop jumps back to the start value and plays forward again.</summary>
    Restart,

    /// <summary>Odd loops play backward, so the value swings between start and end.</summary>
    Yoyo,

    /// <summary>Each loop starts where the previous one ended and moves by the same change again.</summary>
    Incremental,
}
