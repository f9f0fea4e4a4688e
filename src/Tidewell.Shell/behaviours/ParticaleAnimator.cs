using Tidewell.Engine;

namespace Tidewell.Shell;

/// <summary>
/// Drives the particle system on its scene object by real time, one variable step per frame, so particles keep
/// moving while the game's time scale is 0 (paused menus, slow motion).
/// </summary>
public class ParticaleAnimator : BehaviourComponent
{
    private double lastTime;
    private ParticleSystem? particle;

    public override void Awake() => particle = GetComponent<ParticleSystem>();

    public override void Start() => lastTime = GameTime.realClock.ElapsedSeconds;

    public override void Update()
    {
        // The engine logs the error and goes on with the frame; the scene setup is what needs fixing.
        if (particle == null)
            throw new InvalidOperationException($"ParticaleAnimator on '{name}' has no particle system on its scene object.");
        double now = GameTime.realClock.ElapsedSeconds;
        float elapsed = (float)(now - lastTime);
        particle.Simulate(elapsed, withChildren: true, restart: false);
        lastTime = now;
    }
}
