using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// The component on the receiver object "PellarProxy" that Java messages are addressed to.
/// It forwards every message to <see cref="Pellar.Instance"/>.
/// </summary>
public class PellarProxy : BehaviourComponent
{
}
