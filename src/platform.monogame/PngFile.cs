/*
 * Checks the path and the buffer size, encodes the pixels with SkiaSharp into a side file, then
 * moves that file over the target. A failure in any of these steps is logged and returned as
 * false.
 */
using PebbleTown.Platform.Diagnostics;
using SkiaSharp;

namespace PebbleTown.Platform.MonoGame;

/// <summary>Writes RGBA8 pixels (straight alpha, rows top to bottom) as a PNG file.</summary>
public static class PngFile
{
    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a picture.</summary>
    public static bool TrySave(string path, byte[] rgba, int width, int height)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e)
        {
            Log.Error($"screenshot path '{path}' is not usable: {e.Message}");
            return false;
        }
        // Four bytes per pixel with no row padding: a 2 x 3 picture needs exactly 24. The stride
        // of width * 4 below relies on this.
        if (rgba.Length != width * height * 4)
        {
            Log.Error($"screenshot {full}: {rgba.Length} bytes is not {width}x{height} RGBA");
            return false;
        }

        // Sits in the target's own folder, so the move at the end is a rename rather than a copy
        // between volumes.
        string temp = full + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using (var image = SKImage.FromPixelCopy(info, rgba, width * 4))
            using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            using (var file = File.Create(temp))
            {
                data.SaveTo(file);
            }
            // Runs after the using block, since the stream must be flushed and closed first.
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot {full} could not be written: {e.Message}");
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (IOException)
            {
            }
            return false;
        }
    }
}
