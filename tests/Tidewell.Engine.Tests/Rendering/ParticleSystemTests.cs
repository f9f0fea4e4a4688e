/*
 * Checks particle emission, ageing and playback control. Simulate drives a system by hand and
 * leaves it paused, while a system that is left playing advances with the render clock as frames
 * are drawn. Expected counts follow from rate times elapsed time, limited by lifetime and by
 * maxParticles.
 */
using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : RenderFixture
{
    private static ParticleSystem Emitter(SceneObject o, float rate = 10f, float lifetime = 1f)
    {
        ParticleSystem ps = o.AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        ps.startLifetime = lifetime;
        // A fixed seed keeps the random part of emission the same from run to run.
        ps.SetRandomSeed(1);
        return ps;
    }

    [Fact]
    public void SimulateWithChildrenAdvancesParentAndGrandchildWithoutRestart()
    {
        var root = new SceneObject("fx");
        // This object has no particle system, so the walk down the hierarchy has to pass through
        // it to reach the leaf.
        var middle = new SceneObject("no system here");
        var leaf = new SceneObject("sparks");
        middle.SetParent(root);
        leaf.SetParent(middle);
        ParticleSystem parent = Emitter(root, rate: 10f, lifetime: 1f);
        ParticleSystem child = Emitter(leaf, rate: 20f, lifetime: 2f);

        parent.Simulate(0.5f, withChildren: true, restart: true);
        // Half a second at 10 and 20 particles per second gives 5 and 10.
        Assert.Equal((5, 10), (parent.particleCount, child.particleCount));
        float oldestBefore = child.GetParticles().ToArray().Max(p => p.age);

        parent.Simulate(0.3f, withChildren: true, restart: false);

        Assert.Equal(0.8f, parent.time, 4);
        Assert.Equal(0.8f, child.time, 4);
        Assert.Equal((8, 16), (parent.particleCount, child.particleCount));
        // The oldest particle has aged by exactly the step, which shows that the earlier particles
        // were carried on and not emitted afresh.
        Assert.Equal(oldestBefore + 0.3f, child.GetParticles().ToArray().Max(p => p.age), 4);

        parent.Simulate(0.1f, withChildren: true, restart: true);
        // A restart drops the 0.8 s already simulated, so only 0.1 s of emission remains: 1 and 2
        // particles.
        Assert.Equal((0.1f, 1, 2), (parent.time, parent.particleCount, child.particleCount));
    }

    [Fact]
    public void SimulateWithoutChildrenLeavesChildrenAlone()
    {
        var root = new SceneObject("fx");
        var leaf = new SceneObject("sparks");
        leaf.SetParent(root);
        ParticleSystem parent = Emitter(root);
        ParticleSystem child = Emitter(leaf);

        parent.Simulate(0.5f, withChildren: false, restart: true);

        Assert.Equal(5, parent.particleCount);
        // The child's clock has not moved either, so it was not stepped at all.
        Assert.Equal((0, 0f), (child.particleCount, child.time));
    }

    [Fact]
    public void OneLongStepMatchesManyShortOnesAndOldParticlesDie()
    {
        ParticleSystem once = Emitter(new SceneObject("once"), rate: 10f, lifetime: 1f);
        ParticleSystem stepped = Emitter(new SceneObject("stepped"), rate: 10f, lifetime: 1f);

        once.Simulate(2.5f, true, restart: true);
        // A zero-length restart puts the system at time zero under manual control, ready for the
        // 25 short steps.
        stepped.Simulate(0f, true, restart: true);
        for (int i = 0; i < 25; i++) stepped.Simulate(0.1f, true, restart: false);

        // Sorting by age keeps the comparison independent of the order in which particles are
        // stored.
        float[] Ages(ParticleSystem ps) => ps.GetParticles().ToArray().Select(p => p.age).OrderBy(a => a).ToArray();
        Assert.Equal(10, once.particleCount); // rate × lifetime live at once
        Assert.Equal(once.particleCount, stepped.particleCount);
        Assert.All(Ages(once).Zip(Ages(stepped)), pair => Assert.Equal(pair.First, pair.Second, 3));
        Assert.All(Ages(once), age => Assert.InRange(age, 0f, 1f));
        // The oldest of ten particles spaced 0.1 s apart is at least 0.9 s old, where 2t - 4.905t²
        // is about -2.2, well below the start.
        Vector3 fallen = once.GetParticles().ToArray().MaxBy(p => p.age).position;
        Assert.True(fallen.y < 0f); // thrown up at 2 units/s, pulled down at 9.81
    }

    [Fact]
    public void PlayingSystemsAdvanceByTheRenderClockAndSimulatedOnesStayPaused()
    {
        ParticleSystem playing = Emitter(new SceneObject("playing"), rate: 20f);
        ParticleSystem driven = Emitter(new SceneObject("driven"));
        driven.Simulate(0.2f, true, restart: true);
        Frame(0);   // the first drawn frame sets the clock's origin

        Frame(0.2);

        // 0.2 s at 20 per second gives 4 here, while the driven system keeps the 2 it had from
        // Simulate.
        Assert.Equal(4, playing.particleCount);
        Assert.Equal((2, 0.2f), (driven.particleCount, driven.time));
        Assert.True(driven.isPaused);
        Assert.Contains(backend.LastFrame, d => d.Kind == DrawKind.Circle);
    }

    [Fact]
    public void AnHourInOneStepKeepsOnlyTheLivingAndTheCap()
    {
        ParticleSystem ps = Emitter(new SceneObject("fx"), rate: 1000f, lifetime: 2f);
        ps.maxParticles = 500;

        // 3.6 million particles would be emitted over the hour; 2000 of them would still be within
        // their lifetime, and the cap cuts that to 500.
        ps.Simulate(3600f, true, restart: true);

        Assert.Equal(500, ps.particleCount);
        Assert.All(ps.GetParticles().ToArray(), p => Assert.InRange(p.age, 0f, 2f));
    }

    [Fact]
    public void AStalledFrameAdvancesByAtMostTheLongestStep()
    {
        ParticleSystem ps = Emitter(new SceneObject("fx"), rate: 20f, lifetime: 5f);
        Frame(0);

        Frame(3.0);

        // The clock jumped by 3 s, but the system moved on only by the render system's limit.
        Assert.Equal(renderSystem.MaxFrameDelta, ps.time, 4);
    }

    [Fact]
    public void StopLetsParticlesFinishAndClearRemovesThem()
    {
        ParticleSystem ps = Emitter(new SceneObject("fx"));
        ps.Simulate(0.5f, true, restart: true);

        ps.Stop();
        ps.Simulate(0.2f, true, restart: false);
        // Stop ends emission only: the five particles, at most 0.5 s old before, are still under 1
        // s.
        Assert.Equal(5, ps.particleCount);
        ps.Simulate(0.9f, true, restart: false);
        // Even the youngest has now aged 1.1 s since Stop, past its one-second lifetime.
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        ps.Simulate(0.5f, true, restart: false);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }
}
