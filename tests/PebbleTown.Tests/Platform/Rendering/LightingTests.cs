/*
 * Tests 2D lighting at two levels: the colours and order of the quads in a built frame, and the
 * pixels the backend makes of them. A global light multiplies the colour of lit sprites, while
 * point lights are additive quads placed between lit and unlit content. Place sets up the ways in
 * which a sprite can be unlit, and the constructor adds the unlit sorting layer that they rely on.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class LightingTests : RenderTest
{
    public LightingTests()
    {
        // The layer must be in the table before a renderer or group names it, since unknown names
        // sort as Default. Being added after Default, it also draws on top of lit content.
        SortingLayers.Add(LightingRules.UnlitSortingLayerName);
        MakeCamera();
    }

    private Light2D AddGlobalLight(Color color, float intensity)
    {
        var light = new GameObject("Global Light").AddComponent<Light2D>();
        light.LightType = Light2DType.Global;
        light.Color = color;
        light.Intensity = intensity;
        return light;
    }

    /// <summary>A white sprite placed as the case says: on Default, on the unlit sorting layer, in a group on it, or on the unlit object layer.</summary>
    private SpriteRenderer Place(string placement)
    {
        // In the group case the sprite keeps its own layer, so being unlit can come only from the
        // group above it.
        Transform? parent = null;
        if (placement == "unlit group")
        {
            var group = new GameObject("Palette").AddComponent<SortingGroup>();
            group.SortingLayerName = LightingRules.UnlitSortingLayerName;
            parent = group.Transform;
        }
        var r = MakeSprite("Item", Rgba32.White, new Vector2(1, 1), Vector3.Zero, parent);
        if (placement == "unlit layer") r.SortingLayerName = LightingRules.UnlitSortingLayerName;
        if (placement == "unlit object layer") r.GameObject.Layer = 10;
        return r;
    }

    /// <summary>
    /// Expected colour is sprite times light times intensity, with intensity capped at 1. In the
    /// second row 0.5, 0.25 and 1 are halved to 0.25, 0.125 and 0.5. Alpha stays 1 throughout.
    /// </summary>
    [Theory]
    [InlineData("default", 0.5f, 0.25f, 1f, 1f, 0.5f, 0.25f, 1f)]     // lit: multiplied by the light colour
    [InlineData("default", 0.5f, 0.25f, 1f, 0.5f, 0.25f, 0.125f, 0.5f)] // intensity scales it
    [InlineData("default", 0.5f, 0.25f, 1f, 3f, 0.5f, 0.25f, 1f)]     // intensity above 1 counts as 1
    [InlineData("default", 1f, 1f, 1f, 1f, 1f, 1f, 1f)]               // white at 1 changes nothing
    [InlineData("unlit layer", 0.5f, 0.25f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData("unlit group", 0.5f, 0.25f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData("unlit object layer", 0.5f, 0.25f, 1f, 1f, 1f, 1f, 1f)]
    public void GlobalLightColoursLitRenderersOnly(string placement, float r, float g, float b, float intensity, float er, float eg, float eb)
    {
        AddGlobalLight(new Color(r, g, b), intensity);
        var sprite = Place(placement);
        var quad = Assert.Single(BuildFrame().Passes[0].Quads);
        Near(new Vector4(er, eg, eb, 1), quad.Color);
        // The rule is asked directly as well, so the quad's colour and IsLit cannot drift apart.
        Assert.Equal(placement == "default", LightingRules.IsLit(sprite));
    }

    [Fact]
    public void WithoutAGlobalLightColoursStayAndTheLightIsReadAndWrittenDirectly()
    {
        MakeSprite("Item", Rgba32.White, new Vector2(1, 1), Vector3.Zero).Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        Near(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), Assert.Single(BuildFrame().Passes[0].Quads).Color);

        var light = AddGlobalLight(Color.White, 1);
        Assert.Same(light, Light2D.GetGlobalLight(Host));
        // The light is changed after it was created and no refresh is called: the next frame has
        // to read the new colour. Red is 0.2 * 0.5 = 0.1, and alpha keeps its 0.8.
        light.Color = new Color(0.5f, 0.5f, 0.5f);
        Near(new Vector4(0.1f, 0.2f, 0.3f, 0.8f), Assert.Single(BuildFrame().Passes[0].Quads).Color);
        // A disabled light no longer counts as the global light, although its object still exists.
        light.Enabled = false;
        Assert.Null(Light2D.GetGlobalLight(Host));
    }

    [Fact]
    public void LitPixelsOnTheCpuBackendCarryTheLightColour()
    {
        AddGlobalLight(new Color(0.5f, 1f, 0.25f), 1);
        MakeSprite("Lit", Rgba32.White, new Vector2(2, 2), new Vector3(-2, 0, 0));
        MakeSprite("Unlit", Rgba32.White, new Vector2(2, 2), new Vector3(2, 0, 0)).SortingLayerName = LightingRules.UnlitSortingLayerName;
        var screen = DrawScreen();
        var (lx, ly) = ScreenPixelOf(-2, 0);
        var (ux, uy) = ScreenPixelOf(2, 0);
        // White times the light gives 0.5 * 255 = 127.5 and 0.25 * 255 = 63.75, rounded to 128 and
        // 64.
        Near(new Rgba32(128, 255, 64, 255), Pixel(screen, 1920, lx, ly));
        Near(new Rgba32(255, 255, 255, 255), Pixel(screen, 1920, ux, uy));
    }

    [Fact]
    public void PointLightsAreAddedAfterTheLastLitRendererAndBrightenTheirMiddle()
    {
        AddGlobalLight(new Color(0.2f, 0.2f, 0.2f), 1);
        // The room is drawn first as the only lit sprite. The palette item lies on the unlit
        // layer, so the glow has to be placed between the two and cannot brighten it.
        var lit = MakeSprite("Room", Rgba32.White, new Vector2(10, 8), new Vector3(0, 0, 5));
        var palette = MakeSprite("Palette item", Rgba32.White, new Vector2(1, 1), new Vector3(4, 3, 0));
        palette.SortingLayerName = LightingRules.UnlitSortingLayerName;
        var lamp = new GameObject("Lamp").AddComponent<Light2D>();
        lamp.Transform.Position = new Vector3(-2, 0, 0);
        lamp.Color = new Color(1f, 0.8f, 0.4f);
        lamp.PointLightOuterRadius = 2;
        lamp.PointLightInnerRadius = 0.5f;

        var quads = BuildFrame().Passes[0].Quads;
        Assert.Equal(3, quads.Count);
        Assert.Same(lit.Sprite!.Texture, quads[0].Texture);
        Assert.Equal(BlendMode.Additive, quads[1].Blend);
        Assert.Same(palette.Sprite!.Texture, quads[2].Texture);
        // The glow covers twice the outer radius.
        Assert.Equal(4 * ScreenPixelsPerUnit, quads[1].TopRight.X - quads[1].TopLeft.X, 2);

        // Draws the frame that BuildFrame has just filled, so the pixels belong to the quads
        // checked above.
        Backend.Render(Host.Frame);
        var screen = Backend.ReadScreen()!;
        var centre = Pixel(screen, 1920, ScreenPixelOf(-2, 0).X, ScreenPixelOf(-2, 0).Y);
        // This point is about 4.9 units from the lamp, well outside its radius of 2, so only the
        // global light reaches it: 0.2 * 255 = 51.
        var far = Pixel(screen, 1920, ScreenPixelOf(2.5f, -2).X, ScreenPixelOf(2.5f, -2).Y);
        Near(new Rgba32(51, 51, 51, 255), far);
        // The lamp adds to the room's 0.2. Red would be 1.2 and is capped, green reaches 1.0, and
        // blue 0.6, which is 153.
        Near(new Rgba32(255, 255, 153, 255), centre, 3);
        // The falloff must drop as the first argument grows from 0.5 to 0.9.
        Assert.True(GeneratedTextures.RadialAlpha(0.9f, 0.25f, 0.5f) < GeneratedTextures.RadialAlpha(0.5f, 0.25f, 0.5f));
    }
}
