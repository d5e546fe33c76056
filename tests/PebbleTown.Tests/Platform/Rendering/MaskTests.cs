/*
 * Checks that masked sprites draw only where their interaction setting allows, and that a mask the
 * camera culls contributes nothing. MakeMask supplies a mask with faint, solid and clear zones.
 * One test inspects the quads of a built frame and then renders that same frame to probe screen
 * pixels, while the other stops at the quads.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class MaskTests : RenderTest
{
    private static readonly Rgba32 Red = new(255, 0, 0);
    private static readonly Rgba32 Black = new(0, 0, 0);

    public MaskTests() => MakeCamera();

    /// <summary>
    /// A mask sprite over the left half of a 4 x 2 area: its left quarter has alpha 0.1 (below the
    /// cut-off), the next quarter alpha 1; the right half of the texture is clear.
    /// </summary>
    private SpriteMask MakeMask()
    {
        var texture = new CpuTexture(400, 200, "mask");
        // Alpha 25 of 255 is about 0.098, under the 0.2 cut-off asserted below, so this strip must
        // behave as if it were outside the mask.
        texture.Fill(new PixelRect(0, 0, 100, 200), new Rgba32(255, 255, 255, 25));
        texture.Fill(new PixelRect(100, 0, 100, 200), Rgba32.White);
        var mask = new GameObject("Mask").AddComponent<SpriteMask>();
        mask.Sprite = Sprite.Create(texture, Sprite.CenterPivot);
        return mask;
    }

    // Probe points: the faint quarter, the solid quarter, the clear half, and outside the mask sprite.
    [Theory]
    [InlineData(MaskInteraction.None, true, true, true, true)]
    [InlineData(MaskInteraction.VisibleInsideMask, false, true, false, false)]
    [InlineData(MaskInteraction.VisibleOutsideMask, true, false, true, true)]
    public void MaskedRenderersDrawOnlyWhereTheirInteractionAllows(MaskInteraction interaction, bool faint, bool solid, bool clear, bool outside)
    {
        MakeMask();
        // Eight units wide, so it spans x from -4 to 4 and still covers the probe at 3, past the
        // mask's edge at 2.
        var sticker = MakeSprite("Sticker", Red, new Vector2(8, 4), Vector3.Zero);
        sticker.MaskInteraction = interaction;

        var pass = BuildFrame().Passes[0];
        Assert.Equal(MaskMode.Write, pass.Quads[0].Mask);
        Assert.Equal(0.2f, pass.Quads[0].MaskCutoff);

        Backend.Render(Host.Frame);
        var screen = Backend.ReadScreen()!;
        Rgba32 At(float x, float y)
        {
            var (px, py) = ScreenPixelOf(x, y);
            return Pixel(screen, 1920, px, py);
        }
        Near(faint ? Red : Black, At(-1.5f, 0));
        Near(solid ? Red : Black, At(-0.5f, 0));
        Near(clear ? Red : Black, At(1.0f, 0));
        Near(outside ? Red : Black, At(3.0f, 0));
    }

    [Fact]
    public void MasksOnLayersTheCameraDoesNotSeeMaskNothing()
    {
        var mask = MakeMask();
        mask.GameObject.Layer = 3;
        Host.Step(Frame);
        var camera = Camera.Main!;
        // Sets every layer bit except bit 3, which culls the mask while the sticker stays in view.
        camera.CullingMask = ~(1 << 3);
        var sticker = MakeSprite("Sticker", Red, new Vector2(8, 4), Vector3.Zero);
        sticker.MaskInteraction = MaskInteraction.VisibleInsideMask;
        var quads = BuildFrame().Passes[0].Quads;
        // The one quad left is the sticker's: no Write quad exists, yet it keeps its Inside mode,
        // so there is no mask area for it to show in.
        var only = Assert.Single(quads);
        Assert.Equal(MaskMode.Inside, only.Mask);
    }
}
