/*
 * Checks what the render system sends to the backend for a frame: which renderers are drawn, in
 * what order, and where they land in pixels. Each test builds a small scene, runs one frame and
 * reads the recorded draws. The world's y axis points up and the screen's points down, so the
 * expected vertical offsets change sign.
 */
using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

public sealed class RenderOrderTests : RenderFixture
{
    [Fact]
    public void DrawsSpritesShapesAndTextBySortingOrderThenSceneOrder()
    {
        var text = Add<TextRenderer>("text", Vector3.zero);
        text.text = "Tidewell 潮汐";
        text.sortingOrder = 3;
        var circle = Add<ShapeRenderer>("circle", Vector3.zero);
        circle.shape = ShapeKind.Circle;
        circle.sortingOrder = 1;
        var sprite = Add<SpriteRenderer>("sprite", Vector3.zero);
        sprite.texture = Solid(Color.red);
        sprite.sortingOrder = -2;
        var line = Add<ShapeRenderer>("line", Vector3.zero);
        line.shape = ShapeKind.Line;
        line.sortingOrder = 1; // ties with the circle: scene order keeps the circle first

        Frame();

        Assert.Equal([DrawKind.Sprite, DrawKind.Circle, DrawKind.Line, DrawKind.Text], backend.LastFrame.Select(d => d.Kind));
        Assert.Equal("Tidewell 潮汐", backend.LastFrame[3].Text);
    }

    [Fact]
    public void MapsWorldUnitsToPixelsThroughTheCamera()
    {
        camera.sceneObject.position = new Vector3(1f, 0f);
        camera.backgroundColor = Color.blue;
        var sprite = Add<SpriteRenderer>("sprite", new Vector3(1f, 1f));
        sprite.texture = Solid(Color.white);
        sprite.size = new Vector2(2f, 2f);

        Frame();

        // 720 px for 10 units: 72 px per unit; one unit above the view centre is 72 px above the screen centre.
        RecordedDraw d = Assert.Single(backend.LastFrame);
        // The sprite shares the camera's x, so its centre is at (640, 288); taking off half of its
        // 144 px size gives the top left corner (568, 216).
        Assert.Equal(new ScreenRect(640f - 72f, 360f - 72f - 72f, 144f, 144f), d.Rect);
        Assert.Equal(Color.blue, backend.LastBackground);
    }

    [Fact]
    public void SkipsDisabledRenderersInactiveObjectsAndWhatNoCameraSees()
    {
        Add<ShapeRenderer>("disabled", Vector3.zero).enabled = false;
        Add<ShapeRenderer>("inactive", Vector3.zero).sceneObject.SetActive(false);
        // The view reaches only 8.89 units to the right of the origin.
        Add<ShapeRenderer>("far away", new Vector3(100f, 0f));
        Add<ShapeRenderer>("drawn", Vector3.zero).color = Color.green;

        Frame();

        Assert.Equal(Color.green, Assert.Single(backend.LastFrame).Color);
    }

    [Fact]
    public void MeshVerticesFollowTheObjectsPositionAndScaleAndGiveItsBounds()
    {
        // A vertex (x, y) ends up at world (1 + 2x, -y), so the negative scale mirrors the
        // triangle downwards.
        var o = new SceneObject("hero") { position = new Vector3(1f, 0f), scale = new Vector3(2f, -1f, 1f) };
        MeshRenderer mesh = o.AddComponent<MeshRenderer>();
        mesh.mesh = new Mesh { vertices = [new(0f, 0f), new(1f, 0f), new(0f, 1f)], uv = [new(0f, 1f), new(1f, 1f), new(0f, 0f)], triangles = [0, 1, 2] };

        Frame();

        RecordedDraw d = Assert.Single(backend.LastFrame);
        // For example, vertex (1, 0) becomes world (3, 0), which is 3 × 72 = 216 px right of the
        // screen centre.
        Assert.Equal([new Vector2(640f + 72f, 360f), new Vector2(640f + 216f, 360f), new Vector2(640f + 72f, 360f + 72f)], d.Vertices);
        // The scaled vertices span x from 1 to 3 and y from -1 to 0; the size stays positive
        // despite the negative scale.
        Assert.Equal(new Bounds(new Vector3(2f, -0.5f), new Vector3(2f, 1f, 0f)), mesh.bounds);
    }

    /// <summary>
    /// Negative scale and flipX each mirror the sprite, so together they cancel out, as the last
    /// case shows.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(-1f, false, true)]
    [InlineData(1f, true, true)]
    [InlineData(-1f, true, false)]
    public void NegativeScaleAndFlipMirrorTheSprite(float scaleX, bool flipX, bool mirrored)
    {
        var sprite = Add<SpriteRenderer>("hero", Vector3.zero);
        sprite.sceneObject.scale = new Vector3(scaleX, 1f, 1f);
        sprite.flipX = flipX;
        // Red on the left and blue on the right make the side that is drawn readable from one
        // pixel.
        sprite.texture = Texture.FromPixels(2, 1, [Color.red, Color.blue]);

        Frame();

        RecordedDraw d = Assert.Single(backend.LastFrame);
        // Mirroring must not show up as a negative width in the recorded rectangle.
        Assert.True(d.Rect.Width > 0f);
        var raster = new SoftwareRaster(backend.Width, backend.Height, Color.black);
        raster.Draw(d);
        // Byte offset of a pixel 20 px left of the centre; its red value is at this offset and its
        // blue value two bytes later.
        int left = (360 * backend.Width + 640 - 20) * 4;
        Assert.Equal(mirrored ? (0, 255) : (255, 0), (raster.Pixels[left], raster.Pixels[left + 2]));
    }

    [Fact]
    public void OverlaysDrawInScreenPixelsAfterTheWorldEvenAboveHighOrders()
    {
        Add<ShapeRenderer>("world", Vector3.zero).sortingOrder = 1000;
        var bar = new ScreenRect(10f, 690f, 300f, 20f);
        // The handler's rectangle is in pixels already, so it must come through without the camera
        // mapping.
        renderSystem.DrawOverlay += b => b.DrawRectangle(bar, Color.green);

        Frame();

        Assert.Equal(2, backend.LastFrame.Count);
        Assert.Equal(bar, backend.LastFrame[1].Rect);
    }
}
