using System.Numerics;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Platform.Graphics;

/// <summary>
/// Loads sprites from image files (SVG art, or PNG/JPEG pictures) once per (path, scale) and hands out
/// the same texture and the same <see cref="Sprite"/> for the same request.
///
/// Relative paths are resolved inside <see cref="RootDirectory"/> (the content folder) and may not
/// climb out of it; without a root only absolute paths are accepted; the working directory is never
/// used. A missing or broken file gives a placeholder checker (logged once, then cached like any
/// other result until released).
///
/// Scale is for hi-res captures: at scale 2 the texture has twice the pixels and the sprite twice the
/// pixels per unit, so its size in the world does not change.
///
/// SVG art can be rasterised ahead, off the game thread and in parallel (<see cref="Prefetch"/>):
/// a request for a picture still waiting its turn rasterises it at once on the caller's thread, one
/// being rasterised is waited for. With a <see cref="RasterCache"/> a picture rasterised once is read
/// back from disk on the next start.
/// </summary>
public sealed class SpriteCache
{
    /// <summary>Pictures larger than this are refused before reading.</summary>
    public const long MaxPictureBytes = 64L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Dictionary<(string Path, float Scale), Entry> _entries = new();
    // Resolving a path allocates; a sprite asked for every frame should not.
    private readonly Dictionary<string, string> _keyPaths = new(StringComparer.Ordinal);

    private readonly Dictionary<(string Path, float Scale), Job> _jobs = new();
    private long _callerTicks;
    private int _rasterised;
    private int _fromDisk;

    public SpriteCache(string? rootDirectory = null, RasterCache? diskCache = null)
    {
        RootDirectory = rootDirectory == null ? null : Path.GetFullPath(rootDirectory);
        DiskCache = diskCache;
    }

    public string? RootDirectory { get; }

    /// <summary>Where rasterised art is kept between runs; null keeps nothing.</summary>
    public RasterCache? DiskCache { get; }

    /// <summary>Seconds callers (the game thread) spent rasterising, reading the disk cache or waiting for a picture.</summary>
    public double CallerSeconds => Interlocked.Read(ref _callerTicks) / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>SVG files rasterised (anywhere), and pictures read back from the disk cache.</summary>
    public int Rasterised => Volatile.Read(ref _rasterised);
    public int FromDisk => Volatile.Read(ref _fromDisk);

    /// <summary>
    /// Starts rasterising SVG files on worker threads (a few at once), for later requests at this
    /// scale. Files already cached or asked for are skipped; others than SVG are left to load on demand.
    /// </summary>
    public int Prefetch(IEnumerable<string> paths, float scale = 1f)
    {
        var started = new List<Job>();
        lock (_gate)
        {
            foreach (var path in paths)
            {
                if (!Resolve(path, out var full, out _) || !full.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) continue;
                var key = (full, scale);
                if (_entries.ContainsKey(key) || _jobs.ContainsKey(key)) continue;
                var job = new Job(full, scale, this);
                _jobs[key] = job;
                started.Add(job);
            }
        }
        if (started.Count == 0) return 0;
        // One worker per spare core pulls from the list, so the game keeps a core of its own.
        int workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        int next = -1;
        for (int w = 0; w < Math.Min(workers, started.Count); w++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < started.Count) started[i].TryRun();
            }, null);
        }
        return started.Count;
    }

    /// <summary>Every SVG file under the content root (by name), ahead of need.</summary>
    public int PrefetchAll(float scale = 1f)
    {
        if (RootDirectory == null || !Directory.Exists(RootDirectory)) return 0;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(RootDirectory, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"sprites: cannot list {RootDirectory} ahead of need ({e.Message}); pictures load as asked for");
            return 0;
        }
        return Prefetch(files, scale);
    }

    /// <summary>Waits until every picture asked for ahead has been rasterised (tools and tests).</summary>
    public void WaitForPrefetch()
    {
        List<Job> jobs;
        lock (_gate) jobs = _jobs.Values.ToList();
        foreach (var job in jobs) job.Wait();
    }

    private SvgImage RasterizeSvg(string full, float scale)
    {
        if (DiskCache == null)
        {
            Interlocked.Increment(ref _rasterised);
            return SvgRasterizer.RasterizeFile(full, scale);
        }
        var image = SvgRasterizer.RasterizeFile(full, scale, DiskCache, out bool fromDisk);
        Interlocked.Increment(ref fromDisk ? ref _fromDisk : ref _rasterised);
        return image;
    }

    /// <summary>One picture to rasterise ahead: run by a worker, or by whoever needs it first.</summary>
    private sealed class Job(string full, float scale, SpriteCache owner)
    {
        private int _state; // 0 waiting, 1 running, 2 done
        private readonly ManualResetEventSlim _done = new(false);
        public SvgImage? Result;

        /// <summary>Runs the job unless someone else has started it; true when this call ran it.</summary>
        public bool TryRun()
        {
            if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) return false;
            try
            {
                Result = owner.RasterizeSvg(full, scale);
            }
            catch (Exception e)
            {
                Log.Error($"sprite '{full}': rasterising ahead failed; showing a placeholder", e);
                Result = SvgRasterizer.PlaceholderImage(full, scale);
            }
            finally
            {
                Volatile.Write(ref _state, 2);
                _done.Set();
            }
            return true;
        }

        public SvgImage Wait()
        {
            if (!TryRun()) _done.Wait();
            return Result!;
        }
    }

    /// <summary>Number of cached textures.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <param name="pivot">Normalised from the bottom-left; null takes the SVG's data-pivot, else the centre.</param>
    /// <param name="pixelsPerUnit">At scale 1; 100 for the game's art.</param>
    public Sprite Load(string path, Vector2? pivot = null, float pixelsPerUnit = Sprite.DefaultPixelsPerUnit,
        float scale = 1f, SpriteBorder border = default)
    {
        lock (_gate)
        {
            var entry = GetEntry(path, scale);
            var key = new SpriteKey(pivot, pixelsPerUnit, border);
            if (entry.Sprites.TryGetValue(key, out var sprite)) return sprite;

            var usedPivot = pivot ?? entry.FilePivot ?? Sprite.CenterPivot;
            sprite = new Sprite(entry.Texture, entry.Texture.Bounds, usedPivot, pixelsPerUnit * entry.PixelScale,
                border.Scaled(entry.PixelScale), Path.GetFileNameWithoutExtension(path));
            entry.Sprites[key] = sprite;
            return sprite;
        }
    }

    /// <summary>The cached texture for a file; shared, so paint on a <see cref="CpuTexture.Clone"/>.</summary>
    public CpuTexture LoadTexture(string path, float scale = 1f)
    {
        lock (_gate) return GetEntry(path, scale).Texture;
    }

    /// <summary>True when the last load of this file failed and a placeholder stands in.</summary>
    public bool IsPlaceholder(string path, float scale = 1f)
    {
        lock (_gate) return _entries.TryGetValue((KeyPath(path), scale), out var e) && e.IsPlaceholder;
    }

    public bool IsCached(string path, float scale = 1f)
    {
        lock (_gate) return _entries.ContainsKey((KeyPath(path), scale));
    }

    /// <summary>
    /// Forgets a file at every scale and releases its textures (sprites still holding them then draw
    /// nothing). Returns how many textures were released.
    /// </summary>
    public int Release(string path)
    {
        lock (_gate)
        {
            var keyPath = KeyPath(path);
            var keys = _entries.Keys.Where(k => k.Path == keyPath).ToList();
            foreach (var key in keys) Drop(key);
            foreach (var key in _jobs.Keys.Where(k => k.Path == keyPath).ToList()) _jobs.Remove(key);
            return keys.Count;
        }
    }

    public bool Release(string path, float scale)
    {
        lock (_gate)
        {
            var key = (KeyPath(path), scale);
            _jobs.Remove(key);
            if (!_entries.ContainsKey(key)) return false;
            Drop(key);
            return true;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            foreach (var key in _entries.Keys.ToList()) Drop(key);
            _jobs.Clear();
            _keyPaths.Clear();
        }
    }

    private void Drop((string, float) key)
    {
        _entries[key].Texture.Release();
        _entries.Remove(key);
    }

    private Entry GetEntry(string path, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale))
        {
            Log.Warning($"sprite '{path}': scale {scale} must be positive; using 1");
            scale = 1f;
        }
        var key = (KeyPath(path), scale);
        if (!_entries.TryGetValue(key, out var entry))
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_jobs.Remove(key, out var job)) entry = FromImage(job.Wait());
            else entry = LoadEntry(path, scale);
            _entries[key] = entry;
            Interlocked.Add(ref _callerTicks, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
        return entry;
    }

    /// <summary>The absolute path a request stands for, or the request itself when it cannot be resolved.</summary>
    private string KeyPath(string path)
    {
        if (_keyPaths.TryGetValue(path, out var key)) return key;
        key = Resolve(path, out var full, out _) ? full : path;
        _keyPaths[path] = key;
        return key;
    }

    private bool Resolve(string path, out string full, out string problem)
    {
        full = path;
        problem = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "empty path";
            return false;
        }
        try
        {
            if (Path.IsPathRooted(path))
            {
                full = Path.GetFullPath(path);
                return true;
            }
            if (RootDirectory == null)
            {
                problem = "a relative path needs a content root";
                return false;
            }
            full = Path.GetFullPath(Path.Combine(RootDirectory, path));
            var root = Path.EndsInDirectorySeparator(RootDirectory) ? RootDirectory : RootDirectory + Path.DirectorySeparatorChar;
            if (!full.StartsWith(root, StringComparison.Ordinal))
            {
                problem = "the path leaves the content folder";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = e.Message;
            return false;
        }
    }

    private Entry LoadEntry(string path, float scale)
    {
        if (!Resolve(path, out var full, out var problem))
        {
            Log.Error($"sprite '{path}': {problem}; showing a placeholder");
            return FromImage(SvgRasterizer.PlaceholderImage(path, scale));
        }
        var extension = Path.GetExtension(full).ToLowerInvariant();
        if (extension == ".svg")
            return FromImage(RasterizeSvg(full, scale));
        if (extension is ".png" or ".jpg" or ".jpeg" or ".webp")
            return FromPicture(full, scale);
        Log.Error($"sprite '{path}': unknown image type '{extension}'; showing a placeholder");
        return FromImage(SvgRasterizer.PlaceholderImage(path, scale));
    }

    private static Entry FromImage(SvgImage image) =>
        // The rasteriser may have lowered the scale to stay within the size limit; the sprite follows
        // the real pixels so its world size stays right.
        new(image.Texture, image.Pivot, image.Scale, image.IsPlaceholder);

    private static Entry FromPicture(string full, float scale)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists || info.Length > MaxPictureBytes)
            {
                Log.Error($"sprite '{full}': {(info.Exists ? $"{info.Length} bytes is too large" : "file not found")}; showing a placeholder");
                return FromImage(SvgRasterizer.PlaceholderImage(full, scale));
            }
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"sprite '{full}': {e.Message}; showing a placeholder");
            return FromImage(SvgRasterizer.PlaceholderImage(full, scale));
        }
        if (!CpuTexture.TryDecodeImage(bytes, out var texture, full))
        {
            Log.Error($"sprite '{full}': not a readable picture; showing a placeholder");
            return FromImage(SvgRasterizer.PlaceholderImage(full, scale));
        }
        if (scale != 1f)
        {
            int w = (int)MathF.Round(texture.Width * scale), h = (int)MathF.Round(texture.Height * scale);
            var scaled = texture.ScaledCopy(w, h);
            return new Entry(scaled, null, scaled.Width / (float)texture.Width, false);
        }
        return new Entry(texture, null, 1f, false);
    }

    private readonly record struct SpriteKey(Vector2? Pivot, float PixelsPerUnit, SpriteBorder Border);

    private sealed class Entry(CpuTexture texture, Vector2? filePivot, float pixelScale, bool isPlaceholder)
    {
        public CpuTexture Texture { get; } = texture;
        public Vector2? FilePivot { get; } = filePivot;
        /// <summary>Texture pixels per authored pixel.</summary>
        public float PixelScale { get; } = pixelScale;
        public bool IsPlaceholder { get; } = isPlaceholder;
        public Dictionary<SpriteKey, Sprite> Sprites { get; } = new();
    }
}
