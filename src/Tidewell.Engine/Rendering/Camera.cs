namespace Tidewell.Engine;

/// <summary>
/// An orthographic camera looking down the z axis from its scene object's position. A <see cref="CameraShake"/>
/// on the same scene object offsets the view without moving the object.
/// </summary>
public sealed class Camera : Component
{
    private static Camera? explicitMain;

    public bool enabled { get; set; } = true;

    /// <summary>World units that span the screen height.</summary>
    public float viewHeight { get; set; } = 10f;

    public Color backgroundColor { get; set; } = new(0.10f, 0.12f, 0.16f);

    /// <summary>Cameras draw in ascending depth; the lowest clears the frame with its background colour.</summary>
    public float depth { get; set; }

    /// <summary>The camera that maps the pointer into the world: the one set here, else the first enabled camera in the scene.</summary>
    public static Camera? main
    {
        get
        {
            if (explicitMain is not null && IsUsable(explicitMain)) return explicitMain;
            IReadOnlyList<SceneObject> objects = SceneWorld.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                IReadOnlyList<Component> components = objects[i].components;
                for (int j = 0; j < components.Count; j++)
                    if (components[j] is Camera c && IsUsable(c)) return c;
            }
            return null;
        }
        set => explicitMain = value;
    }

    /// <summary>The view centre this frame: the scene object's position plus any shake.</summary>
    public Vector2 viewCenter
    {
        get
        {
            Vector2 center = sceneObject.position;
            CameraShake? shake = sceneObject.GetComponent<CameraShake>();
            if (shake is not null && shake.enabled) center += (Vector2)shake.currentOffset;
            return center;
        }
    }

    public RenderView GetView(int screenWidth, int screenHeight) => new(viewCenter, viewHeight, screenWidth, screenHeight);

    /// <summary>The world point under a screen pixel, ignoring shake so that pointer hits stay steady.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen, int screenWidth, int screenHeight) =>
        new RenderView(sceneObject.position, viewHeight, screenWidth, screenHeight).ScreenToWorld(screen);

    internal static bool IsUsable(Camera c) => !c.IsDestroyed && c.enabled && c.sceneObject.activeInHierarchy;

    internal static void ResetMain() => explicitMain = null;
}
