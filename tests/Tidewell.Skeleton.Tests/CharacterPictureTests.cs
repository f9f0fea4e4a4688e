using Tidewell.Engine;

namespace Tidewell.Skeleton.Tests;

/// <summary>
/// Draws the shipped characters through each backend and reads the screenshot back: the atlas colours must show,
/// and a fill phase of 1 must turn its character white. The PNGs stay in the temp folder for a look by eye.
/// </summary>
public sealed class CharacterPictureTests : IDisposable
{
    private static readonly (byte r, byte g, byte b) Tunic = (0x2f, 0x6f, 0xd6), MonsterSkin = (0x52, 0xa8, 0x44);

    public CharacterPictureTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Theory]
    [InlineData("headless")]
    [InlineData("window")]
    public void TheCharactersShowTheirColoursAndAFullFlashTurnsOneWhite(string backendKind)
    {
        IRenderBackend backend;
        if (backendKind == "headless") backend = new HeadlessBackend();
        else
        {
            try { backend = new WindowBackend(); }
            catch (DisplayUnavailableException e) { Assert.Skip(e.Message); throw; }
        }
        using (backend)
        {
            var render = new RenderSystem(backend);
            render.Install();
            new SceneObject("Camera").AddComponent<Camera>();
            SkeletonData hero = SkeletonReader.ReadFile(Fixtures.SkeletonPath("hero"));
            SkeletonData monster = SkeletonReader.ReadFile(Fixtures.SkeletonPath("monster"));
            string[] heroAnimations = ["idle", "run", "attack"], monsterAnimations = ["idle", "run", "attack1"];
            for (int i = 0; i < 3; i++)
            {
                SkeletonAnimator.AddTo(new SceneObject("hero" + i) { position = new Vector3(-5f + i * 1.8f, -1.5f) }, hero, heroAnimations[i]);
                // Monsters are drawn facing left, towards the heroes, with no mirroring needed.
                SkeletonAnimator.AddTo(new SceneObject("monster" + i) { position = new Vector3(0.8f + i * 1.8f, -1.5f) }, monster, monsterAnimations[i]);
            }
            var flashed = SkeletonAnimator.AddTo(new SceneObject("flashed") { position = new Vector3(-2f, 1.8f) }, monster, "idle");
            var block = new MaterialPropertyBlock();
            block.SetFloat(ShaderKinds.FillPhase, 1f);
            flashed.meshRenderer.SetPropertyBlock(block);

            for (int f = 0; f < 8; f++)
            {
                backend.PollInput();
                EngineLoop.Step(1f / 30);
            }
            string path = Path.Combine(Path.GetTempPath(), $"tidewell-skeleton-characters-{backendKind}.png");
            backend.SaveScreenshot(path);
            render.Uninstall();

            var (width, height, pixel) = PngPixels.Read(path);
            // Heroes stand in the lower left, monsters in the lower right, the flashed one up top.
            Assert.True(Contains(pixel, 0, width / 2, height / 2, height, Tunic), "the hero's tunic is drawn in its colour");
            Assert.True(Contains(pixel, width / 2, width, height / 2, height, MonsterSkin), "the monster's skin is drawn in its colour");
            Assert.True(Contains(pixel, 0, width, 0, height / 2, (255, 255, 255)), "the flashed monster is white");
            Assert.False(Contains(pixel, 0, width, 0, height / 2, MonsterSkin), "nothing of the flashed monster keeps its colour");
        }
    }

    private static bool Contains(Func<int, int, (byte r, byte g, byte b)> pixel, int x0, int x1, int y0, int y1, (byte r, byte g, byte b) colour)
    {
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var p = pixel(x, y);
                if (Math.Abs(p.r - colour.r) <= 6 && Math.Abs(p.g - colour.g) <= 6 && Math.Abs(p.b - colour.b) <= 6) return true;
            }
        return false;
    }
}
