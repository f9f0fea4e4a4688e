using System.Collections;

namespace Tidewell.Engine;

/// <summary>
/// A wait whose end a subclass decides: a routine yielding it resumes once <see cref="keepWaiting"/> answers false.
/// The routine host asks once per frame, starting with the frame after the yield. It is also an enumerator
/// (MoveNext answers keepWaiting) so code that steps it as a nested routine sees the same test.
/// </summary>
public abstract class CustomWaitInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset() { }
}
