using Tidewell.Engine;

namespace Tidewell.Tween;

/// <summary>The behaviour on the hidden "[TweenRunner]" object that survives scene loads and plays the tweens.</summary>
internal sealed class TweenRunner : BehaviourComponent
{
    public const string ObjectName = "[TweenRunner]";

    public override void Update() => TweenManager.Update(GameTime.deltaTime, GameTime.unscaledDeltaTime);

    public override void OnDestroy() => TweenManager.RunnerDestroyed(this);
}
