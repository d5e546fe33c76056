/*
 * Builds paths to fixtures and sprites below the test program's folder, and hands out uniquely
 * named temporary folders that exist once constructed and are deleted on Dispose.
 */
namespace PebbleTown.Tests.Platform.Graphics;

/// <summary>Paths of the test's SVG fixtures and the game's art, and fresh temporary folders.</summary>
internal static class GraphicsTestFiles
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Graphics", name);

    public static string BaseSprite(string name) => Path.Combine(AppContext.BaseDirectory, "content", "base", "sprites", name);

    public static TempFolder NewTempFolder() => new();

    public sealed class TempFolder : IDisposable
    {
        public TempFolder()
        {
            // The class's own Path property hides System.IO.Path, hence the full name.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pebbletown-gfx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
        }

        public string Path { get; }

        public string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            // An IOException, such as a file still open, must not fail the test.
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}
