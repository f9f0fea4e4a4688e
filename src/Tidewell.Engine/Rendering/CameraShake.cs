namespace Tidewell.Engine;

/// <summary>
/// Shakes the camera on its scene object: each shake rises over its fade-in, dies away over its fade-out and
/// moves the view by smooth noise scaled by its magnitude. Shakes running at once add up. The stored amounts
/// are what <see cref="Shake()"/> uses, so scene setups configure them once.
/// </summary>
public class CameraShake : BehaviourComponent
{
    private struct Instance
    {
        public float Magnitude, Roughness, FadeIn, FadeOut, Age, NoiseTime, PhaseX, PhaseY;
    }

    private readonly List<Instance> running = new();
    private readonly Random random = new();

    /// <summary>Largest offset, in world units.</summary>
    public float magnitude = 0.3f;

    /// <summary>How fast the offset wanders (noise cycles per second).</summary>
    public float roughness = 10f;

    public float fadeInTime = 0.05f;
    public float fadeOutTime = 0.6f;

    /// <summary>Scales the offset per axis; (1, 1, 0) keeps the camera in its plane.</summary>
    public Vector3 positionInfluence = new(1f, 1f, 0f);

    /// <summary>The view offset of this frame.</summary>
    public Vector3 currentOffset { get; private set; }

    public int shakeCount => running.Count;

    /// <summary>Starts a shake with the stored amounts.</summary>
    public void Shake() => Shake(magnitude, roughness, fadeInTime, fadeOutTime);

    public void Shake(float magnitude, float roughness, float fadeInTime, float fadeOutTime)
    {
        if (magnitude <= 0f || fadeInTime + fadeOutTime <= 0f) return;
        running.Add(new Instance
        {
            Magnitude = magnitude,
            Roughness = MathF.Max(roughness, 0f),
            FadeIn = MathF.Max(fadeInTime, 0f),
            FadeOut = MathF.Max(fadeOutTime, 0f),
            PhaseX = (float)(random.NextDouble() * 100.0),
            PhaseY = (float)(random.NextDouble() * 100.0),
        });
    }

    /// <summary>Ends every shake at once.</summary>
    public void StopAll()
    {
        running.Clear();
        currentOffset = Vector3.zero;
    }

    /// <summary>Moves every shake on by <paramref name="deltaTime"/> seconds; the render system calls it once per frame.</summary>
    public void Advance(float deltaTime)
    {
        float x = 0f, y = 0f;
        for (int i = running.Count - 1; i >= 0; i--)
        {
            Instance s = running[i];
            s.Age += deltaTime;
            s.NoiseTime += deltaTime * s.Roughness;
            float envelope = Envelope(s);
            if (envelope <= 0f && s.Age >= s.FadeIn) { running.RemoveAt(i); continue; }
            x += Noise(s.NoiseTime + s.PhaseX) * s.Magnitude * envelope;
            y += Noise(s.NoiseTime + s.PhaseY) * s.Magnitude * envelope;
            running[i] = s;
        }
        currentOffset = new Vector3(x * positionInfluence.x, y * positionInfluence.y, 0f);
    }

    private static float Envelope(in Instance s)
    {
        if (s.Age < s.FadeIn) return s.Age / s.FadeIn;
        if (s.FadeOut <= 0f) return 0f;
        return MathF.Max(0f, 1f - (s.Age - s.FadeIn) / s.FadeOut);
    }

    // Sum of incommensurate sines: smooth, within -1..1, and cheap.
    private static float Noise(float t) => MathF.Sin(t) * 0.5f + MathF.Sin(t * 2.31f + 1.7f) * 0.3f + MathF.Sin(t * 4.73f + 4.1f) * 0.2f;
}
