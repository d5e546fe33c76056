/*
 * Texture packing is tested at two levels: where AtlasLayout puts each texture, and how many draw
 * calls DrawBatches counts as a result. The layout tests use small pages of 256 so that a few
 * dozen textures overflow, and check borders, the reserved white block and the reuse of slots. The
 * drawing test counts one frame with and without a layout to show what packing saves.
 */
using System.Numerics;
using PebbleTown.Platform.Graphics;
using PebbleTown.Platform.Rendering;

namespace PebbleTown.Tests.Platform.Rendering;

public class AtlasLayoutTests
{
    [Fact]
    public void TexturesGetSlotsThatNeverOverlapEachOtherOrTheWhiteBlockAndOverflowIntoNewPages()
    {
        var atlas = new AtlasLayout(pageSize: 256, largestSide: 100);
        var random = new Random(3);
        var slots = new List<AtlasSlot>();
        for (int id = 1; id <= 60; id++)
        {
            // The upper bound of Next is excluded, so sides run from 1 to 100, the largest side
            // this atlas accepts.
            int w = random.Next(1, 101), h = random.Next(1, 101);
            Assert.True(atlas.Place(id, w, h, out var slot, out bool placed));
            Assert.True(placed);
            Assert.Equal((w, h), (slot.Width, slot.Height));
            slots.Add(slot);
        }
        // Makes sure that the textures really overflowed; on a single page the test would not
        // cover new pages.
        Assert.True(atlas.PageCount > 1);
        const int p = AtlasLayout.Padding;
        for (int i = 0; i < slots.Count; i++)
        {
            var a = slots[i];
            // A slot's position leaves out its border, so the space taken starts at X - p and is
            // Width + 2p wide. It has to end by 256.
            Assert.InRange(a.X - p, 0, 256 - a.Width - 2 * p);
            Assert.InRange(a.Y - p, 0, 256 - a.Height - 2 * p);
            Assert.False(a.X - p < AtlasLayout.WhiteSize + 2 * p && a.Y - p < AtlasLayout.WhiteSize + 2 * p, $"{a} covers the white block");
            for (int j = i + 1; j < slots.Count; j++)
            {
                var b = slots[j];
                if (a.Page != b.Page) continue;
                // Two bordered rectangles are apart if a gap or a shared edge divides them on at
                // least one axis.
                bool apart = a.X + a.Width + p <= b.X - p || b.X + b.Width + p <= a.X - p || a.Y + a.Height + p <= b.Y - p || b.Y + b.Height + p <= a.Y - p;
                Assert.True(apart, $"{a} and {b} overlap with their borders");
            }
        }
    }

    [Fact]
    public void ALargeTextureStaysAloneAResizedOneMovesAndAnEmptiedPageStartsAgain()
    {
        var atlas = new AtlasLayout(pageSize: 256, largestSide: 100);
        // One side of 101 is over the limit of 100, so the texture is refused although the other
        // side is short.
        Assert.False(atlas.Place(1, 101, 10, out _, out _));
        Assert.True(atlas.Place(2, 10, 10, out var first, out _));
        Assert.True(atlas.Place(2, 10, 10, out var again, out bool placedAgain));
        Assert.Equal(first, again);
        Assert.False(placedAgain);
        Assert.True(atlas.Place(2, 20, 10, out var moved, out bool placedMoved));
        Assert.True(placedMoved);
        Assert.Equal(20, moved.Width);
        // The new size replaces the old entry for id 2, so there is still one packed texture.
        Assert.Equal(1, atlas.PackedCount);
        Assert.True(atlas.Forget(2));
        Assert.True(atlas.Place(3, 10, 10, out var fresh, out _));
        // Forgetting the only texture empties the page, so the next one gets the very place that
        // the first had.
        Assert.Equal((first.X, first.Y), (fresh.X, fresh.Y));
    }

    [Fact]
    public void AFrameOfManySmallSpritesCountsAsOneDrawCallUntilTheBlendOrAnUnpackedTextureChanges()
    {
        var frame = new RenderFrame();
        var pass = new RenderPass();
        frame.Passes.Add(pass);
        var small = Enumerable.Range(0, 20).Select(i => new CpuTexture(8 + i, 8, $"t{i}")).ToArray();
        var large = new CpuTexture(1024, 16, "backdrop");
        void Add(ITextureSource? texture, BlendMode blend = BlendMode.Alpha) => pass.Quads.Add(new DrawQuad { Texture = texture, BottomRight = new Vector2(1, 1), Color = Vector4.One, Blend = blend });
        Add(large);
        foreach (var t in small) Add(t);
        Add(null);
        Add(small[0], BlendMode.Additive);
        Add(small[1], BlendMode.Additive);
        Add(small[2]);
        // The four calls are the backdrop, then the small sprites with the untextured quad, then
        // the additive pair, then the last sprite, which returns to alpha. Order must be kept, so
        // that last one cannot join the earlier run.
        Assert.Equal(4, DrawBatches.Count(frame, new AtlasLayout()));
        // Without packing every texture change is a call of its own.
        Assert.Equal(1 + 20 + 1 + 2 + 1, DrawBatches.Count(frame, null));
    }
}
