namespace PebbleTown.Platform.Rendering;

/// <summary>Where a packed texture lives: its page and the top-left of its pixels there.</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Packs small textures into square pages in shelves, so quads of many sprites share one texture and
/// draw in one batch. Each texture gets a border of <see cref="Padding"/> pixels that repeats its edge
/// (filtering at an edge reads what clamping would), and every page keeps a white block at its origin
/// for untextured quads. The layout is pure bookkeeping: the GPU backend puts the pixels there, and
/// headless code can ask how a frame would batch.
/// </summary>
public sealed class AtlasLayout
{
    public const int DefaultPageSize = 2048;
    public const int Padding = 2;
    /// <summary>The white block at each page's origin (inside its own padding).</summary>
    public const int WhiteSize = 4;

    private readonly List<Page> _pages = new();
    private readonly Dictionary<int, AtlasSlot> _slots = new();

    public AtlasLayout(int pageSize = DefaultPageSize, int largestSide = 512)
    {
        PageSize = pageSize;
        LargestSide = Math.Min(largestSide, pageSize - 2 * Padding);
    }

    public int PageSize { get; }

    /// <summary>Textures wider or taller than this stay on their own.</summary>
    public int LargestSide { get; }

    public int PageCount => _pages.Count;

    public int PackedCount => _slots.Count;

    /// <summary>Whether a texture of that size is packed at all.</summary>
    public bool Packs(int width, int height) => width > 0 && height > 0 && width <= LargestSide && height <= LargestSide;

    public bool TryGet(int textureId, out AtlasSlot slot) => _slots.TryGetValue(textureId, out slot);

    /// <summary>
    /// The slot of a texture, placed on first need; a texture whose size changed moves. False for one
    /// too large to pack. <paramref name="placed"/> says the pixels must be put there (new or moved).
    /// </summary>
    public bool Place(int textureId, int width, int height, out AtlasSlot slot, out bool placed)
    {
        placed = false;
        if (_slots.TryGetValue(textureId, out slot))
        {
            if (slot.Width == width && slot.Height == height) return true;
            Forget(textureId);
        }
        if (!Packs(width, height))
        {
            slot = default;
            return false;
        }
        int w = width + 2 * Padding, h = height + 2 * Padding;
        for (int p = 0; p < _pages.Count; p++)
        {
            if (_pages[p].TryPlace(w, h, out int x, out int y))
            {
                slot = Occupy(textureId, p, x, y, width, height);
                placed = true;
                return true;
            }
        }
        var page = new Page(PageSize);
        _pages.Add(page);
        page.TryPlace(w, h, out int nx, out int ny);
        slot = Occupy(textureId, _pages.Count - 1, nx, ny, width, height);
        placed = true;
        return true;
    }

    /// <summary>Frees a texture's slot; a page left with no texture starts empty again. True when that happened.</summary>
    public bool Forget(int textureId)
    {
        if (!_slots.Remove(textureId, out var slot)) return false;
        var page = _pages[slot.Page];
        if (--page.Live > 0) return false;
        page.Reset();
        return true;
    }

    private AtlasSlot Occupy(int textureId, int page, int x, int y, int width, int height)
    {
        _pages[page].Live++;
        var slot = new AtlasSlot(page, x + Padding, y + Padding, width, height);
        _slots[textureId] = slot;
        return slot;
    }

    /// <summary>Shelves: rows of equal height filled left to right, opened top to bottom.</summary>
    private sealed class Page
    {
        private readonly int _size;
        private readonly List<(int Y, int Height, int X)> _shelves = new();
        private int _nextY;
        public int Live;

        public Page(int size)
        {
            _size = size;
            Reset();
        }

        public void Reset()
        {
            _shelves.Clear();
            Live = 0;
            // The white block's own shelf.
            _shelves.Add((0, WhiteSize + 2 * Padding, WhiteSize + 2 * Padding));
            _nextY = WhiteSize + 2 * Padding;
        }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            int best = -1;
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                // A shelf much taller than the texture would waste its height.
                if (s.Height < h || s.Height > h * 2 + 8 || _size - s.X < w) continue;
                if (best < 0 || s.Height < _shelves[best].Height) best = i;
            }
            if (best < 0 && _size - _nextY >= h && w <= _size)
            {
                _shelves.Add((_nextY, h, 0));
                _nextY += h;
                best = _shelves.Count - 1;
            }
            if (best < 0)
            {
                x = y = 0;
                return false;
            }
            var shelf = _shelves[best];
            x = shelf.X;
            y = shelf.Y;
            _shelves[best] = (shelf.Y, shelf.Height, shelf.X + w);
            return true;
        }
    }
}

/// <summary>
/// How a frame's quads fall into draw calls on the GPU: a run of quads shares a call while its
/// texture (the atlas page for a packed one), blend and mask stay the same; an untextured quad takes
/// the white block of the page in use (else of the first page). The GPU backend batches by this
/// rule; headless code uses it to count.
/// </summary>
public static class DrawBatches
{
    /// <summary>Quads one draw call holds at most.</summary>
    public const int MaxQuads = 4096;

    /// <summary>What a texture is drawn from: a page (0 and up), the plain white texture (-1), or a texture of its own.</summary>
    public static long TextureKey(ITextureSource? texture, AtlasLayout? atlas, long current)
    {
        if (texture == null)
        {
            if (current >= 0) return current;
            return atlas != null && atlas.PageCount > 0 ? 0 : -1;
        }
        if (texture is not IRenderTargetTexture && atlas != null && atlas.Place(texture.TextureId, texture.Width, texture.Height, out var slot, out _))
            return slot.Page;
        return -2 - (long)texture.TextureId;
    }

    /// <summary>The draw calls of a frame when textures are packed as the layout packs them (placing any it has not seen).</summary>
    public static int Count(RenderFrame frame, AtlasLayout? atlas)
    {
        int calls = 0;
        foreach (var pass in frame.Passes)
        {
            if (pass == null) continue;
            long texture = long.MinValue;
            (BlendMode, MaskMode, int) state = default;
            int run = 0;
            foreach (var q in pass.Quads)
            {
                long t = TextureKey(q.Texture, atlas, run == 0 ? long.MinValue : texture);
                var st = (q.Blend, q.Mask, q.Mask == MaskMode.None ? 0 : q.MaskId);
                if (run == 0 || t != texture || st != state || run == MaxQuads)
                {
                    calls++;
                    run = 0;
                }
                texture = t;
                state = st;
                run++;
            }
        }
        return calls;
    }
}
