using Tidewell.Engine;

namespace Tidewell.Tween;

/// <summary>Tweens of a scene object's position and scale; the scene object is the target.</summary>
public static class SceneObjectShortcuts
{
    /// <summary>Moves the scene object to <paramref name="endValue"/> (world position).</summary>
    public static Tweener TweenMove(this SceneObject sceneObject, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return Tweener.To(() => sceneObject.position, v => sceneObject.position = v, endValue, duration).SetTarget(sceneObject);
    }

    public static Tweener TweenScale(this SceneObject sceneObject, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return Tweener.To(() => sceneObject.scale, v => sceneObject.scale = v, endValue, duration).SetTarget(sceneObject);
    }

    /// <summary>Scales all three axes to <paramref name="endValue"/>.</summary>
    public static Tweener TweenScale(this SceneObject sceneObject, float endValue, float duration) =>
        sceneObject.TweenScale(new Vector3(endValue, endValue, endValue), duration);
}
