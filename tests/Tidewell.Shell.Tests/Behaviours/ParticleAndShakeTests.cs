/*
 * Checks two small visual helpers: ParticaleAnimator, which drives particle systems by real time,
 * and _CameraShake, which must be usable as a CameraShake. The particle tests step frames and move
 * the host clock by hand, then read the systems' own time or the logged failures.
 */
using Tidewell.Engine;

namespace Tidewell.Shell.Tests.Behaviours;

public sealed class ParticleAndShakeTests : BehaviourTest
{
    [Fact]
    public void ParticaleAnimatorAdvancesItsSystemsByRealTimeWithoutRestarting()
    {
        // At scale zero scaled time stands still, so whatever the particle systems advance by must
        // come from the real clock.
        GameTime.timeScale = 0f;
        var smoke = new SceneObject("smoke");
        var particle = smoke.AddComponent<ParticleSystem>();
        var ember = new SceneObject("ember");
        ember.SetParent(smoke);
        var childParticle = ember.AddComponent<ParticleSystem>();
        smoke.AddComponent<ParticaleAnimator>();

        Frame(0.1f); // starts: nothing has passed yet
        Assert.Equal(0f, particle.time);

        Frames(4, 0.1f);
        Host.Clock.Advance(0.3); // a stall between frames counts too
        Frame(0.1f);

        // Four frames of 0.1, the 0.3 stall and one more 0.1 make 0.8. The starting frame adds
        // nothing, and the child system keeps step with its parent.
        Assert.Equal(0.8f, particle.time, 1e-5f);
        Assert.Equal(0.8f, childParticle.time, 1e-5f);
        Assert.True(particle.particleCount > 0);
        Assert.True(particle.isPaused); // the driver is its only clock
        Assert.Empty(Failures);
    }

    [Fact]
    public void ParticaleAnimatorWithoutParticleSystemLogsEachFrame()
    {
        int updates = 0;
        var animator = Add<ParticaleAnimator>("empty");
        // A second component on the same object counts frames, to show that the animator's failure
        // in each frame does not stop other updates.
        animator.sceneObject.AddComponent<MonoComponent>().OnUpdate = () => updates++;

        Frames(3, 0.1f);

        Assert.Equal(3, Failures.Length);
        Assert.All(Failures, f => Assert.Contains("no particle system", f));
        Assert.Equal(3, updates);
    }

    [Fact]
    public void UnderscoreCameraShakeIsTheCameraShake()
    {
        var shake = Add<_CameraShake>("camera");
        shake.magnitude = 0.5f;

        shake.Shake();
        shake.Advance(0.1f);

        // Looking it up by the CameraShake type must return this very component, so code that asks
        // for the plain type finds it too.
        Assert.Same(shake, shake.GetComponent<CameraShake>());
        Assert.Equal(1, shake.shakeCount);
        Assert.NotEqual(Vector3.zero, shake.currentOffset);
    }
}
