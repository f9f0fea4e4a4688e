namespace Tidewell.Engine;

/// <summary>
/// Emits particles at its scene object and moves them under gravity, drawn as small circles that fade out.
/// Playing systems advance each drawn frame; <see cref="Simulate"/> advances by a given time in one step
/// (results do not depend on how time is split) and leaves the system paused, so that a driver calling it
/// every frame is the only clock.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private enum Op { Play, Stop, Clear, Simulate }

    private Particle[] particles = new Particle[64];
    private int count;
    private double emissionDebt; // double: one long step may owe billions of births
    private Random random = new();

    /// <summary>New particles per second while playing.</summary>
    public float emissionRate { get; set; } = 10f;
    public float startLifetime { get; set; } = 1f;

    /// <summary>World units per second at birth.</summary>
    public float startSpeed { get; set; } = 2f;

    /// <summary>Diameter in world units.</summary>
    public float startSize { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.white;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Full cone angle in degrees around straight up in which particles leave; 360 emits in every direction.</summary>
    public float spreadAngle { get; set; } = 30f;

    public int maxParticles { get; set; } = 1000;

    /// <summary>Emitting (true from creation; <see cref="Stop"/> lets live particles finish).</summary>
    public bool isPlaying { get; private set; } = true;

    /// <summary>Frozen until <see cref="Play"/>; set by <see cref="Simulate"/>.</summary>
    public bool isPaused { get; private set; }

    /// <summary>Seconds simulated since the last restart.</summary>
    public float time { get; private set; }

    public int particleCount => count;

    /// <summary>Reseeds the emitter's randomness so runs repeat exactly.</summary>
    public void SetRandomSeed(int seed) => random = new Random(seed);

    public ReadOnlySpan<Particle> GetParticles() => particles.AsSpan(0, count);

    public void Play(bool withChildren = true) => Apply(Op.Play, withChildren, 0f, false);

    public void Stop(bool withChildren = true) => Apply(Op.Stop, withChildren, 0f, false);

    public void Clear(bool withChildren = true) => Apply(Op.Clear, withChildren, 0f, false);

    /// <summary>
    /// Advances by <paramref name="t"/> seconds in one step, with the particle systems on descendant scene objects
    /// when <paramref name="withChildren"/>; <paramref name="restart"/> clears and restarts first. Leaves the systems paused.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true) => Apply(Op.Simulate, withChildren, t, restart);

    protected internal override void Advance(float deltaTime)
    {
        if (!isPaused) Step(deltaTime);
    }

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(sceneObject.position, Vector3.zero);
            var b = new Bounds(particles[0].position, Vector3.zero);
            float pad = 0f;
            for (int i = 0; i < count; i++)
            {
                b.Encapsulate(particles[i].position);
                pad = MathF.Max(pad, particles[i].size);
            }
            b.size += new Vector3(pad, pad, 0f);
            return b;
        }
    }

    protected internal override void Draw(IRenderBackend backend, in RenderView view)
    {
        Shading s = shading;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            Color c = p.color;
            c.a *= 1f - p.normalizedAge;
            backend.DrawCircle(view.WorldToScreen(p.position), MathF.Max(p.size * 0.5f * view.PixelsPerUnit, 0.5f), s.Apply(c));
        }
    }

    private void Apply(Op op, bool withChildren, float t, bool restart)
    {
        ApplySelf(op, t, restart);
        if (withChildren) ApplyToDescendants(sceneObject, op, t, restart);
    }

    private static void ApplyToDescendants(SceneObject parent, Op op, float t, bool restart)
    {
        IReadOnlyList<SceneObject> children = parent.children;
        for (int i = 0; i < children.Count; i++)
        {
            IReadOnlyList<Component> components = children[i].components;
            for (int j = 0; j < components.Count; j++)
                if (components[j] is ParticleSystem ps && !ps.IsDestroyed) ps.ApplySelf(op, t, restart);
            ApplyToDescendants(children[i], op, t, restart);
        }
    }

    private void ApplySelf(Op op, float t, bool restart)
    {
        switch (op)
        {
            case Op.Play: isPlaying = true; isPaused = false; break;
            case Op.Stop: isPlaying = false; break;
            case Op.Clear: count = 0; emissionDebt = 0f; break;
            case Op.Simulate:
                if (restart) { count = 0; emissionDebt = 0f; time = 0f; isPlaying = true; }
                Step(t);
                isPaused = true;
                break;
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0f || float.IsNaN(dt)) return;
        Vector3 g = gravity;
        for (int i = count - 1; i >= 0; i--)
        {
            ref Particle p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles[i] = particles[--count]; continue; }
            Move(ref p, g, dt);
        }
        if (isPlaying && emissionRate > 0f && startLifetime > 0f) Emit(dt, g);
        time += dt;
    }

    // Births spread evenly over the step; each newborn is aged by the part of the step it already lived.
    private void Emit(float dt, Vector3 g)
    {
        emissionDebt += (double)emissionRate * dt;
        double births = Math.Floor(emissionDebt);
        emissionDebt -= births;
        // Only births within the last lifetime are still alive at the end of the step.
        int alive = (int)Math.Min(births, Math.Min(Math.Ceiling((double)startLifetime * emissionRate), Math.Max(maxParticles, 0)));
        for (int k = alive - 1; k >= 0; k--)
        {
            float age = (float)((emissionDebt + k) / emissionRate);
            if (age >= startLifetime || count >= maxParticles) continue;
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(particles.Length * 2, Math.Max(maxParticles, 1)));
            ref Particle p = ref particles[count++];
            p = Spawn();
            p.age = age;
            Move(ref p, g, age);
        }
    }

    private Particle Spawn()
    {
        float half = spreadAngle * 0.5f * MathF.PI / 180f;
        float angle = MathF.PI * 0.5f + ((float)random.NextDouble() * 2f - 1f) * half;
        return new Particle
        {
            position = sceneObject.position,
            velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * startSpeed,
            lifetime = startLifetime,
            size = startSize,
            color = startColor,
        };
    }

    private static void Move(ref Particle p, Vector3 g, float dt)
    {
        p.position += p.velocity * dt + g * (0.5f * dt * dt);
        p.velocity += g * dt;
    }
}
