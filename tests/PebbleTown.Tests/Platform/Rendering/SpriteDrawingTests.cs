/*
 * Checks how sprite renderers become screen quads, mostly by reading the quads of the first pass
 * and in two tests by sampling rendered pixels. The constructor sets up a camera, Show puts a
 * sprite in the scene, and BuildFrame or DrawScreen then turns the scene into quads or a picture.
 * World (0, 0) lands on screen pixel (960, 540) and screen y grows downwards, so moving up in the
 * world lowers y. Renderer changes show up only in a frame built after them, which is why tests
 * build again after changing a size or position.
 */
using System.Numerics;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Diagnostics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Mathematics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class SpriteDrawingTests : RenderTest
{
    private static readonly Rgba32 Red = new(255, 0, 0);
    private static readonly Rgba32 Green = new(0, 255, 0);
    private static readonly Rgba32 Black = new(0, 0, 0);

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts by making its own camera,
    /// before Show adds anything.
    /// </summary>
    public SpriteDrawingTests() => MakeCamera();

    /// <summary>200 x 100 pixels (2 x 1 units): red left half, green right half; pivot bottom-left.</summary>
    private static Sprite TwoTone()
    {
        var t = new CpuTexture(200, 100, "two-tone");
        t.Fill(new PixelRect(0, 0, 100, 100), Red);
        t.Fill(new PixelRect(100, 0, 100, 100), Green);
        // No scale is passed, so 200 pixels becoming 2 units rests on Create using 100 pixels per
        // unit by default. The zero pivot makes the object's position the sprite's bottom-left
        // corner, and the expected coordinates below count from there.
        return Sprite.Create(t, Vector2.Zero);
    }

    /// <summary>
    /// The angle is in degrees about z. The renderer is returned so a test can change it further
    /// before the frame is built.
    /// </summary>
    private SpriteRenderer Show(Sprite sprite, Vector3 position, float angle = 0)
    {
        var go = new GameObject("Shown");
        go.Transform.Position = position;
        go.Transform.LocalEulerZ = angle;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        return r;
    }

    /// <summary>
    /// Takes world units, not pixels: the point is projected first, then looked up in the screen
    /// bytes using a row width of 1920.
    /// </summary>
    private Rgba32 At(byte[] screen, float x, float y)
    {
        var (px, py) = ScreenPixelOf(x, y);
        return Pixel(screen, 1920, px, py);
    }

    [Fact]
    public void ASpriteTurnedNinetyDegreesLandsWhereExpected()
    {
        var r = Show(TwoTone(), Vector3.Zero, 90);
        var quad = Assert.Single(BuildFrame().Passes[0].Quads);
        // Counter-clockwise: the sprite now reaches from the pivot up and to the left.
        Near(new Vector2(960, 540), quad.BottomLeft, 0.01f);
        // The bottom edge was 2 units to the right. After the turn it points up, and up means a
        // smaller y, hence 540 minus two units.
        Near(new Vector2(960, 540 - 2 * ScreenPixelsPerUnit), quad.BottomRight, 0.01f);
        Near(new Vector2(960 - ScreenPixelsPerUnit, 540), quad.TopLeft, 0.01f);

        // The corners alone would not show which end of the texture goes where, so the same turn
        // is checked again in the drawn colours.
        Backend.Render(Host.Frame);
        var screen = Backend.ReadScreen()!;
        // A quarter turn takes (x, y) to (-y, x). The middle of the red half, (0.5, 0.5), goes to
        // (-0.5, 0.5), and the middle of the green half, (1.5, 0.5), goes to (-0.5, 1.5). The two
        // black samples lie just beyond the turned sprite, to its right and above it.
        Near(Red, At(screen, -0.5f, 0.5f));
        Near(Green, At(screen, -0.5f, 1.5f));
        Near(Black, At(screen, 0.5f, 0.5f));
        Near(Black, At(screen, -0.5f, 2.5f));
        // Bounds is the upright box around the turned sprite, so the 2 x 1 shape now measures 1 x
        // 2, from (-1, 0) to (0, 2).
        var b = r.Bounds;
        Near(new Vector2(-1, 0), new Vector2(b.Min.X, b.Min.Y));
        Near(new Vector2(0, 2), new Vector2(b.Max.X, b.Max.Y));
    }

    /// <summary>
    /// Each row names two world points and the colour expected there. With the pivot in the corner,
    /// a flip moves the whole sprite to the other side of it. With both flips it covers x from -2
    /// to 0 and y from -1 to 0, which leaves (0.5, 0.5) empty.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.5f, 0.5f, "red", 1.5f, 0.5f, "green")]
    [InlineData(true, false, -0.5f, 0.5f, "red", -1.5f, 0.5f, "green")]   // mirrored about the pivot
    [InlineData(false, true, 0.5f, -0.5f, "red", 1.5f, -0.5f, "green")]
    [InlineData(true, true, -0.5f, -0.5f, "red", 0.5f, 0.5f, "none")]
    public void FlipsMirrorAboutThePivot(bool flipX, bool flipY, float x1, float y1, string c1, float x2, float y2, string c2)
    {
        var r = Show(TwoTone(), Vector3.Zero);
        r.FlipX = flipX;
        r.FlipY = flipY;
        var screen = DrawScreen();
        // Names other than red and green, such as "none", fall through to the black background.
        Rgba32 Named(string n) => n switch { "red" => Red, "green" => Green, _ => Black };
        Near(Named(c1), At(screen, x1, y1));
        Near(Named(c2), At(screen, x2, y2));
    }

    [Fact]
    public void SlicedSpritesKeepTheirBordersAtAnyDrawnSize()
    {
        // 40 x 40 pixels at 10 per unit with a 10-pixel border all round: corners are 1 x 1 unit.
        var sprite = new Sprite(Solid(40, 40, Rgba32.White, "frame"), new PixelRect(0, 0, 40, 40), Sprite.CenterPivot, 10, new SpriteBorder(10, 10, 10, 10));
        var r = Show(sprite, Vector3.Zero);
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(9, 5);
        var quads = BuildFrame().Passes[0].Quads;
        // Four borders cut the sprite into three columns and three rows, which gives nine quads.
        Assert.Equal(9, quads.Count);
        float ppu = ScreenPixelsPerUnit;
        foreach (var q in quads)
        {
            float w = (q.TopRight.X - q.TopLeft.X) / ppu, h = (q.BottomLeft.Y - q.TopLeft.Y) / ppu;
            // Z and W of Source are the width and height in texture pixels. A border piece is 10
            // wide or high, while the middle piece is 40 - 10 - 10 = 20, so a value of 10 marks a
            // border column or row.
            bool cornerColumn = q.Source.Z == 10, cornerRow = q.Source.W == 10;
            // The borders stay at 1 unit and the middle takes the rest: 9 - 2 = 7 across and 5 - 2
            // = 3 up.
            Assert.Equal(cornerColumn ? 1f : 7f, w, 3);
            Assert.Equal(cornerRow ? 1f : 3f, h, 3);
        }
        // The drawn rectangle is the size asked for, centred on the pivot.
        float left = quads.Min(q => q.TopLeft.X), right = quads.Max(q => q.TopRight.X);
        Assert.Equal(9 * ppu, right - left, 2);
        Assert.Equal(960 - 4.5f * ppu, left, 2);
        // In sliced mode the bounds follow Size and not the sprite's own 4 x 4 units.
        Assert.Equal(new Vector3(9, 5, 0), r.Bounds.Size);

        // Smaller than the two borders: they shrink evenly and nothing is inverted.
        r.Size = new Vector2(1, 5);
        quads = BuildFrame().Passes[0].Quads;
        // A width of 1 leaves each side border 0.5 and the middle column nothing. The strict
        // comparison also rules out quads of zero width, so that column must not be emitted.
        Assert.All(quads, q => Assert.True(q.TopRight.X - q.TopLeft.X > 0));
        Assert.Equal(ppu, quads.Max(q => q.TopRight.X) - quads.Min(q => q.TopLeft.X), 2);
    }

    [Fact]
    public void TiledSpritesRepeatFromTheBottomLeftAndCutTheLastTiles()
    {
        var sprite = Sprite.Create(Solid(100, 100, Rgba32.White, "tile"), Vector2.Zero);
        var r = Show(sprite, Vector3.Zero);
        r.DrawMode = SpriteDrawMode.Tiled;
        r.Size = new Vector2(2.5f, 1.5f);
        var quads = BuildFrame().Passes[0].Quads;
        // One tile is 1 x 1 unit, so 2.5 across needs three columns and 1.5 up needs two rows,
        // with the last of each cut in half.
        Assert.Equal(6, quads.Count);
        // The cut tile at the top right keeps the bottom-left of the texture: source x 0, y from 50.
        var topRight = quads.Single(q => q.Source.Z == 50 && q.Source.W == 50);
        // Source is x, y, width and height with y counted from the top of the texture, so the
        // lower half starts at y 50.
        Assert.Equal(new Vector4(0, 50, 50, 50), topRight.Source);
        Near(new Vector2(960 + 2 * ScreenPixelsPerUnit, 540 - 1.5f * ScreenPixelsPerUnit), topRight.TopLeft, 0.01f);

        // A tiny tile over a huge area is drawn with fewer, larger tiles and logged once.
        using var log = Log.Capture();
        r.Size = new Vector2(400, 400);
        // At one unit per tile this area would need 400 x 400 = 160,000 tiles, so the count has to
        // be capped at MaxTiles.
        Assert.True(BuildFrame().Passes[0].Quads.Count <= SpriteRenderer.MaxTiles);
        // The second frame meets the same oversized area again. Without it, a warning repeated on
        // each frame would go unnoticed.
        BuildFrame();
        Assert.Single(log.Entries, e => e.Message.Contains("tiles"));
    }

    /// <summary>A 1 x 1 tile over 1 x 2 units, its pattern moved up by a quarter tile (and by 2.25, the same).</summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(2.25f)]
    public void ATiledSpritesOffsetSlidesItsTilesAndCutsThemAtBothEnds(float offset)
    {
        var sprite = Sprite.Create(Solid(100, 100, Rgba32.White, "tile"), Vector2.Zero);
        var r = Show(sprite, Vector3.Zero);
        r.DrawMode = SpriteDrawMode.Tiled;
        r.Size = new Vector2(1f, 2f);
        // Only the fraction of the offset counts, so 2.25 acts as 0.25. The bottom edge then
        // begins a quarter of the way up the texture: 0.75 of a tile is left to show, then a whole
        // one, then 0.25, which fills the 2 units.
        r.Material.SetVector("_MainTexOffset", new Vector4(0, offset, 0, 0));
        var quads = BuildFrame().Passes[0].Quads;
        Assert.Equal(3, quads.Count);
        // From the bottom: the upper three quarters of a tile, a whole one, the lower quarter of one.
        var heights = quads.OrderByDescending(q => q.BottomLeft.Y).Select(q => (q.BottomLeft.Y - q.TopLeft.Y) / ScreenPixelsPerUnit).ToArray();
        // Sorting by falling y lists the quads from the bottom of the screen upwards. Rounding to
        // three places absorbs float error, since the arrays are compared exactly.
        Assert.Equal([0.75f, 1f, 0.25f], heights.Select(h => MathF.Round(h, 3)));
        var sources = quads.OrderByDescending(q => q.BottomLeft.Y).Select(q => q.Source).ToArray();
        // The bottom piece uses the texture's top 75 rows, and the top piece uses its last 25,
        // from y 75 down.
        Assert.Equal(new Vector4(0, 0, 100, 75), sources[0]);
        Assert.Equal(new Vector4(0, 75, 100, 25), sources[2]);
        Assert.Equal(2f * ScreenPixelsPerUnit, quads.Max(q => q.BottomLeft.Y) - quads.Min(q => q.TopLeft.Y), 2);
    }

    [Fact]
    public void ClipThresholdKeepsTheLowerPartAndTintMultipliesTheColour()
    {
        var r = Show(TwoTone(), Vector3.Zero);
        r.Color = new Color(1, 1, 1, 0.5f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_ClipThreshold", 0.25f);
        block.SetColor("_Tint", new Color(0.5f, 1, 1, 1));
        // The block is filled before it is set, so the test does not depend on whether later
        // changes to it would reach the renderer.
        r.SetPropertyBlock(block);

        var quad = Assert.Single(BuildFrame().Passes[0].Quads);
        // A threshold of 0.25 keeps 25 of the 100 rows, counted from the bottom, so the source
        // starts at y 75. The quad shrinks to the same quarter with its lower edge still on the
        // pivot at 540; the picture is cut, not squeezed.
        Assert.Equal(new Vector4(0, 75, 200, 25), quad.Source);
        Assert.Equal(0.25f * ScreenPixelsPerUnit, quad.BottomLeft.Y - quad.TopLeft.Y, 3);
        Assert.Equal(540f, quad.BottomLeft.Y, 3);
        // Renderer colour and tint are multiplied per channel: red 1 x 0.5 and alpha 0.5 x 1.
        Near(new Vector4(0.5f, 1, 1, 0.5f), quad.Color);
    }

    [Fact]
    public void MainTexSwapsTheTextureForTheSameRegion()
    {
        var r = Show(TwoTone(), Vector3.Zero);
        var other = Solid(400, 200, Rgba32.White, "bigger");
        r.Material.SetTexture("_MainTex", other);
        var quad = Assert.Single(BuildFrame().Passes[0].Quads);
        Assert.Same(other, quad.Texture);
        // The region scales with the replacement texture: all of 200 x 100 becomes all of 400 x
        // 200.
        Assert.Equal(new Vector4(0, 0, 400, 200), quad.Source);
    }

    [Fact]
    public void MaterialGivesEachRendererItsOwnCopyWhileSharedMaterialStaysShared()
    {
        var shared = new Material("Liquid");
        shared.SetFloat("_LightToggle", 1);
        var a = Show(TwoTone(), Vector3.Zero);
        var b = Show(TwoTone(), Vector3.One);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Neither renderer has read Material yet, so both still point at the shared object and see
        // this change.
        shared.SetFloat("_LightToggle", 0.25f);
        Assert.Equal(0.25f, b.SharedMaterial!.GetFloat("_LightToggle"));

        // Reading Material is what makes the private copy, even when the caller only wants to
        // look. From here on changes to the copy no longer reach the shared material or the other
        // renderer.
        a.Material.SetColor("_Tint", Color.Red);
        Assert.True(a.HasOwnMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(0.25f, a.Material.GetFloat("_LightToggle"));
        Assert.False(shared.HasProperty("_Tint"));
        Assert.False(b.SharedMaterial!.HasProperty("_Tint"));
        // A second read must return the existing copy, or values set through the first would be
        // lost.
        Assert.Same(a.Material, a.Material);

        // "_LightToggle" is an alpha factor: the copy keeps the shared value it was made from.
        var quads = BuildFrame().Passes[0].Quads;
        // The first renderer stands at the world origin, so its left edge is at x 960; the other
        // is one unit to the right.
        Near(new Vector4(1, 0, 0, 0.25f), quads.Single(q => q.TopLeft.X == 960).Color);
        Near(new Vector4(1, 1, 1, 0.25f), quads.Single(q => q.TopLeft.X != 960).Color);
    }

    [Fact]
    public void ACopyOfATemplateKeepsTheRendererStateAndMakesItsOwnMaterialCopy()
    {
        var template = GameObject.CreateTemplate("Cup");
        var original = template.AddComponent<SpriteRenderer>();
        original.Sprite = TwoTone();
        original.Color = new Color(1, 0, 0, 0.5f);
        original.SortingOrder = 7;
        original.SortingLayerName = "SpriteDrawingTests.Layer";
        original.MaskInteraction = MaskInteraction.VisibleInsideMask;
        var shared = new Material("Glaze");
        original.SharedMaterial = shared;

        var copy = Obj.Instantiate(template).GetComponent<SpriteRenderer>()!;
        Assert.Same(original.Sprite, copy.Sprite);
        Assert.Equal(original.Color, copy.Color);
        Assert.Equal(7, copy.SortingOrder);
        Assert.Equal("SpriteDrawingTests.Layer", copy.SortingLayerName);
        Assert.Equal(MaskInteraction.VisibleInsideMask, copy.MaskInteraction);
        Assert.Same(shared, copy.SharedMaterial);
        // Writing through the clone's Material gives the clone its own copy. The shared material
        // and the template's renderer must both stay as they were.
        copy.Material.SetFloat("_ClipThreshold", 0.5f);
        Assert.False(shared.HasProperty("_ClipThreshold"));
        Assert.False(original.HasOwnMaterial);
    }

    [Fact]
    public void RenderersOutsideTheViewAreCulledAndReportNotVisible()
    {
        var inside = Show(TwoTone(), Vector3.Zero);
        var outside = Show(TwoTone(), new Vector3(20, 0, 0));
        var hidden = Show(TwoTone(), new Vector3(1, 1, 0));
        hidden.GameObject.Layer = 4;
        // Clears bit 4 so that the camera skips layer 4. The hidden sprite stands well inside the
        // view, so its layer alone keeps it out.
        Camera.Main!.CullingMask = ~(1 << 4);
        var quads = BuildFrame().Passes[0].Quads;
        Assert.Single(quads);
        Assert.True(inside.IsVisible);
        Assert.False(outside.IsVisible);
        Assert.False(hidden.IsVisible);
        outside.Transform.Position = new Vector3(8.5f, 0, 0); // partly in view: drawn whole
        // IsVisible reflects the last built frame, so the move counts only after another build.
        BuildFrame();
        Assert.True(outside.IsVisible);
    }
}
