/*
 * Checks how a MaterialPropertyBlock combines with a renderer's material, and how the fill phase
 * changes what is drawn. Values set on the block reach the recorded draw call only after
 * SetPropertyBlock, and the last test rasterises the recorded draws to check the pixels as well.
 */
using Tidewell.Engine;

namespace Tidewell.Engine.Tests.Rendering;

public sealed class MaterialTests : RenderFixture
{
    [Fact]
    public void PropertyBlockOverridesTheMaterialInTheDrawCall()
    {
        var sprite = Add<SpriteRenderer>("hero", Vector3.zero);
        sprite.texture = Solid(Color.red);
        sprite.sharedMaterial = new Material();
        sprite.sharedMaterial.SetFloat(ShaderKinds.FillPhase, 0.2f);
        sprite.sharedMaterial.SetFloat("_Other", 7f);
        var block = new MaterialPropertyBlock();

        block.SetFloat(ShaderKinds.FillPhase, 0.5f);
        sprite.SetPropertyBlock(block);
        Frame();
        RecordedDraw flashed = Assert.Single(backend.LastFrame);

        // An explicit zero is still an override: the draw must carry 0, not fall back to the
        // material's 0.2.
        block.SetFloat(ShaderKinds.FillPhase, 0f);
        sprite.SetPropertyBlock(block);
        Frame();
        RecordedDraw calm = Assert.Single(backend.LastFrame);

        // Passing null removes the block, which brings the material's own value back.
        sprite.SetPropertyBlock(null);
        Frame();
        RecordedDraw material = Assert.Single(backend.LastFrame);

        Assert.Equal(0.5f, flashed.GetFloat(ShaderKinds.FillPhase));
        // Overriding is per property, so a float the block does not mention still comes from the
        // material.
        Assert.Equal(7f, flashed.GetFloat("_Other"));
        Assert.Equal(0f, calm.GetFloat(ShaderKinds.FillPhase));
        Assert.Equal(0.2f, material.GetFloat(ShaderKinds.FillPhase));
    }

    [Fact]
    public void GetPropertyBlockCopiesOutAndSetKeepsItsOwnCopy()
    {
        var sprite = Add<SpriteRenderer>("hero", Vector3.zero);
        var mine = new MaterialPropertyBlock();
        mine.SetFloat(ShaderKinds.FillPhase, 0.5f);
        sprite.SetPropertyBlock(mine);
        mine.SetFloat(ShaderKinds.FillPhase, 0.9f); // not set again: the renderer keeps 0.5

        var read = new MaterialPropertyBlock();
        // Filled in beforehand to show that GetPropertyBlock replaces the target's contents and
        // does not merge into them.
        read.SetFloat("_Stale", 1f);
        sprite.GetPropertyBlock(read);

        Assert.Equal(0.5f, read.GetFloat(ShaderKinds.FillPhase));
        Assert.False(read.HasFloat("_Stale"));
    }

    [Fact]
    public void FillPhaseTurnsCoveredPixelsWhiteAndShapesToo()
    {
        var sprite = Add<SpriteRenderer>("hero", Vector3.zero);
        sprite.texture = Solid(new Color(0.2f, 0.1f, 0.6f));
        var block = new MaterialPropertyBlock();
        block.SetFloat(ShaderKinds.FillPhase, 1f);
        sprite.SetPropertyBlock(block);
        // Three units right of centre, the box stays clear of the pixel that is read for the
        // sprite.
        var shape = Add<ShapeRenderer>("box", new Vector3(3f, 0f));
        shape.color = new Color(0f, 0f, 0f, 0.5f);
        shape.SetPropertyBlock(block);

        Frame();

        var raster = new SoftwareRaster(backend.Width, backend.Height, Color.black);
        foreach (RecordedDraw d in backend.LastFrame) raster.Draw(d);
        byte[] px = raster.Pixels;
        // Byte offset of the pixel at column 640, row 360, with four bytes per pixel.
        int centre = (360 * backend.Width + 640) * 4;
        Assert.Equal([255, 255, 255], px[centre..(centre + 3)].Select(b => (int)b));
        // Full fill turns the black shape white but keeps its alpha of 0.5.
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), backend.LastFrame[1].Color);
    }
}
