using System.Collections;
using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>Destroys its scene object <see cref="waittime"/> real seconds after it starts, whatever the time scale.</summary>
public class WaitDestroy : BehaviourComponent
{
    /// <summary>Real seconds; read once when the component starts.</summary>
    public float waittime = 0.2f;

    public override void Start() => StartRoutine(DestroyAfter(waittime));

    private IEnumerator DestroyAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        SceneObject.Destroy(sceneObject);
    }
}
