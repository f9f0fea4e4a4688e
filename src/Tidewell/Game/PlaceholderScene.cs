/*
 * Builds a fixed scene entirely from code when Build is called with a reason text. Build creates
 * the camera, shapes, waves, boat, spray and two texts one after another, keeping no reference to
 * them and returning nothing. After that only the two nested components change what is shown:
 * RollingWaves rewrites mesh vertices and FlashOnBeat rewrites a property block. Both take their
 * timing from EngineLoop.FrameCount, so their speed follows the frame rate and not the clock.
 */
using Tidewell.Engine;

namespace Tidewell.App;

/// <summary>
/// What the window shows when no game module could be loaded: sky, sea with rolling waves, a sun, a boat picture
/// drawn by code, spray particles, the title, and one line saying why there is no game.
/// </summary>
public static class PlaceholderScene
{
    public const string Title = "Tidewell 潮汐";
    public const string NotePrefix = "占位场景 placeholder · 未加载游戏模块 no game module: ";

    /// <summary>
    /// A null reason throws before any object exists, while an empty one leaves just the prefix in
    /// the note. Existing objects are not looked for, so a second call adds a second set.
    /// </summary>
    public static void Build(string why)
    {
        ArgumentNullException.ThrowIfNull(why);
        var cameraObject = new SceneObject("Main Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.viewHeight = 10f;
        // The sky is this background colour; no shape is made for it.
        camera.backgroundColor = new Color(0.53f, 0.75f, 0.92f);

        // Sorting orders form one scale across the scene: sea 0, sun and horizon 1, waves 2, panel
        // 3, frame 4, boat 5, spray 6, texts 10. Fit a new item into it.
        Shape("Sea", ShapeKind.Rectangle, new Vector3(0f, -3.5f), new Vector2(20f, 3f), new Color(0.05f, 0.32f, 0.55f), 0);
        Shape("Sun", ShapeKind.Circle, new Vector3(6f, 3f), new Vector2(1.6f, 1.6f), new Color(1f, 0.84f, 0.3f), 1);
        ShapeRenderer horizon = Shape("Horizon", ShapeKind.Line, new Vector3(-9f, -2f), Vector2.one, new Color(0.9f, 0.95f, 1f), 1);
        horizon.lineEnd = new Vector2(18f, 0f);
        horizon.thickness = 0.05f;
        ShapeRenderer panel = Shape("Title Panel", ShapeKind.Rectangle, new Vector3(0f, 2.6f), new Vector2(7f, 1.6f), new Color(0f, 0f, 0f, 0.35f), 3);
        ShapeRenderer frame = Shape("Title Frame", ShapeKind.Rectangle, new Vector3(0f, 2.6f), new Vector2(7f, 1.6f), new Color(1f, 1f, 1f, 0.8f), 4);
        frame.thickness = 0.04f;
        _ = panel;

        var waves = new SceneObject("Waves") { position = new Vector3(0f, -2f) };
        MeshRenderer waveMesh = waves.AddComponent<MeshRenderer>();
        waveMesh.mesh = new Mesh();
        waveMesh.color = new Color(0.12f, 0.45f, 0.7f);
        waveMesh.sortingOrder = 2;
        // Added after the mesh is assigned, because Awake dereferences the renderer and its mesh
        // without a null check.
        waves.AddComponent<RollingWaves>();

        var boat = new SceneObject("Boat") { position = new Vector3(-2.5f, -2.2f) };
        SpriteRenderer sprite = boat.AddComponent<SpriteRenderer>();
        sprite.texture = BoatPicture();
        sprite.size = new Vector2(2.4f, 2.4f);
        sprite.sortingOrder = 5;
        boat.AddComponent<FlashOnBeat>();

        var spray = new SceneObject("Spray") { position = new Vector3(-1.3f, -3.1f) };
        ParticleSystem particles = spray.AddComponent<ParticleSystem>();
        particles.emissionRate = 40f;
        particles.startLifetime = 1.2f;
        particles.startSpeed = 2.5f;
        particles.startSize = 0.12f;
        particles.spreadAngle = 70f;
        particles.startColor = new Color(0.9f, 0.97f, 1f, 0.9f);
        particles.gravity = new Vector2(0f, -4f);
        particles.sortingOrder = 6;
        particles.SetRandomSeed(7);
        // Seed and settings are set before this call so that the second simulated here uses them;
        // the spray is then already spread out when Play starts.
        particles.Simulate(1f, withChildren: true, restart: true);
        particles.Play();

        var title = new SceneObject("Title") { position = new Vector3(0f, 2.6f) };
        TextRenderer text = title.AddComponent<TextRenderer>();
        text.text = Title;
        text.fontSize = 1f;
        text.sortingOrder = 10;

        var note = new SceneObject("Note") { position = new Vector3(0f, -4.4f) };
        TextRenderer noteText = note.AddComponent<TextRenderer>();
        noteText.text = NotePrefix + why;
        noteText.fontSize = 0.3f;
        noteText.color = new Color(1f, 1f, 1f, 0.85f);
        noteText.sortingOrder = 10;
    }

    /// <summary>
    /// Returns the renderer so that the caller can set what only some kinds need, such as lineEnd
    /// or thickness.
    /// </summary>
    private static ShapeRenderer Shape(string name, ShapeKind kind, Vector3 position, Vector2 size, Color color, int order)
    {
        var o = new SceneObject(name) { position = position };
        ShapeRenderer shape = o.AddComponent<ShapeRenderer>();
        shape.shape = kind;
        shape.size = size;
        shape.color = color;
        shape.sortingOrder = order;
        return shape;
    }

    /// <summary>A 32 × 32 sailing boat: hull, mast and sail on transparent pixels.</summary>
    private static Texture BoatPicture()
    {
        var texture = new Texture(32, 32);
        texture.Fill((x, y) =>
        {
            // Each row down loses a pixel at both ends: y 22 covers x 4 to 27, y 27 covers x 9 to
            // 22.
            bool hull = y >= 22 && y <= 27 && x >= 4 + (y - 22) && x <= 27 - (y - 22);
            bool mast = x >= 15 && x <= 16 && y >= 4 && y < 22;
            // Integer division steps the slanted edge: y 5 gives 0 and no pixels, y 6 gives x 17
            // alone, y 20 gives x 17 to 26. The four areas never overlap, so the order of the
            // tests below doesn't matter.
            bool sail = y >= 5 && y <= 20 && x > 16 && x <= 16 + (y - 4) * 10 / 16;
            bool flag = y >= 3 && y <= 5 && x >= 11 && x < 15;
            if (hull) return new Color(0.55f, 0.27f, 0.1f);
            if (mast) return new Color(0.3f, 0.18f, 0.08f);
            if (sail) return new Color(0.97f, 0.95f, 0.88f);
            if (flag) return new Color(0.85f, 0.15f, 0.15f);
            return Color.clear;
        });
        return texture;
    }

    /// <summary>A strip of triangles along the horizon whose crests roll each frame: the animated-mesh path.</summary>
    private sealed class RollingWaves : BehaviourComponent
    {
        private const int Columns = 64;
        private const float Width = 20f;

        public override void Awake()
        {
            Mesh mesh = GetComponent<MeshRenderer>()!.mesh!;
            // Two vertices per column edge, top at even and bottom at odd indices: 65 edges make
            // 130. Update relies on this layout.
            mesh.vertices = new Vector2[(Columns + 1) * 2];
            var triangles = new int[Columns * 6];
            for (int i = 0; i < Columns; i++)
            {
                int top = i * 2, next = top + 2;
                // Two triangles share the edge from top + 1 to next; column 0 gives 0, 1, 2 and 2,
                // 1, 3.
                int[] quad = [top, top + 1, next, next, top + 1, next + 1];
                quad.CopyTo(triangles, i * 6);
            }
            mesh.triangles = triangles;
            // Gives the vertices their positions at once; until an Update they would all lie at
            // zero.
            Update();
        }

        public override void Update()
        {
            Vector2[] v = GetComponent<MeshRenderer>()!.mesh!.vertices;
            // A full wave cycle takes 2π / 0.08, about 79 frames.
            float phase = EngineLoop.FrameCount * 0.08f;
            for (int i = 0; i <= Columns; i++)
            {
                // Width is a float, so nothing is truncated: i 0 gives -10, i 32 gives 0, i 64
                // gives 10.
                float x = -Width / 2 + Width * i / Columns;
                // The top stays between -0.17 and 0.07, above the fixed bottom at -0.6, so the
                // strip never folds over. A growing phase moves the crests towards negative x.
                v[i * 2] = new Vector2(x, 0.12f * MathF.Sin(x * 1.7f + phase) - 0.05f);
                v[i * 2 + 1] = new Vector2(x, -0.6f);
            }
        }
    }

    /// <summary>Flashes the boat white for a few frames every second, through its property block.</summary>
    private sealed class FlashOnBeat : BehaviourComponent
    {
        private readonly MaterialPropertyBlock block = new();

        public override void Update()
        {
            // True for 4 frames in 60, such as 50 to 53 and 110 to 113.
            bool flashing = EngineLoop.FrameCount % 60 is >= 50 and < 54;
            // Zero is written on the other frames too, which is what ends a flash; the one block
            // is reused throughout.
            block.SetFloat(ShaderKinds.FillPhase, flashing ? 0.6f : 0f);
            GetComponent<SpriteRenderer>()?.SetPropertyBlock(block);
        }
    }
}
