using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

/// <summary>An empty world, a camera at the origin (10 units tall on 1280 × 720) and a headless render system on a hand-driven clock.</summary>
public abstract class RenderFixture : IDisposable
{
    protected readonly HeadlessBackend backend = new();
    protected readonly RenderSystem renderSystem;
    protected readonly Camera camera;
    protected double clockSeconds;

    protected RenderFixture()
    {
        EngineLoop.Reset();
        Camera.ResetMain();
        renderSystem = new RenderSystem(backend, () => clockSeconds);
        renderSystem.Install();
        camera = new SceneObject("Camera").AddComponent<Camera>();
    }

    public void Dispose()
    {
        renderSystem.Uninstall();
        Camera.ResetMain();
        EngineLoop.Reset();
    }

    /// <summary>Runs one engine frame after <paramref name="seconds"/> of clock time.</summary>
    protected void Frame(double seconds = 1.0 / 60)
    {
        clockSeconds += seconds;
        EngineLoop.Step((float)seconds);
    }

    protected static T Add<T>(string name, Vector3 position) where T : Component
    {
        var o = new SceneObject(name) { position = position };
        return o.AddComponent<T>();
    }

    protected static Texture Solid(Color color, int size = 2)
    {
        var t = new Texture(size, size);
        t.Fill((_, _) => color);
        return t;
    }
}
