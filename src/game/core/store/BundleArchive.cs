/*
 * Checks and unpacks downloaded bundle archives for AssetManager, keeping no state between calls.
 * Check runs on the downloaded bytes in memory before they are written to the download folder;
 * Unpack runs on the stored file each time a bundle is opened. Both put the entry list through
 * CheckEntries, which reads names and declared sizes only, and Unpack then also counts the bytes
 * that really come out. The exceptions expected from a bad archive or a failing disk become false
 * plus a problem text, which the caller logs.
 */
using System.IO.Compression;
using PebbleTown.Platform.Content;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Core.Store;

/// <summary>
/// A downloaded content bundle is one zip file holding the bundle folder's files (catalogue.json,
/// prefabs/..., at the archive's top). Every entry name must be a clean bundle path, and the count
/// and the unpacked size are capped, so an archive can neither write outside its folder nor fill
/// the disk.
/// </summary>
internal static class BundleArchive
{
    /// <summary>Checks an archive without unpacking it; false with the reason when it is no bundle.</summary>
    public static bool Check(Stream archive, long maxUnpackedBytes, int maxFiles, out string problem)
    {
        try
        {
            // The caller keeps ownership of the stream, so it stays open after the check.
            using var zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
            // Reading the entry list can itself throw on a damaged archive, so this call has to
            // stay inside the try.
            return CheckEntries(zip, maxUnpackedBytes, maxFiles, out problem);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            problem = "not a readable zip archive (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// Unpacks the archive file into folder, replacing what was there. The files go to a fresh
    /// sibling folder first, which then takes folder's place, so a failed unpack leaves nothing half
    /// written under folder's name.
    /// </summary>
    public static bool Unpack(string archiveFile, string folder, long maxUnpackedBytes, int maxFiles, out string problem)
    {
        var parent = Path.GetDirectoryName(folder)!;
        // Sharing a parent with folder makes the final step a plain rename, and the GUID keeps
        // leftovers of an earlier run from colliding.
        var staging = folder + ".unpacking-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(parent);
            using (var stream = File.OpenRead(archiveFile))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Read))
            {
                // A bundle already in the download folder is opened without passing through Check,
                // so its entries are checked here too.
                if (!CheckEntries(zip, maxUnpackedBytes, maxFiles, out problem)) return false;
                Directory.CreateDirectory(staging);
                long written = 0;
                foreach (var entry in zip.Entries)
                {
                    if (IsFolderEntry(entry)) continue;
                    var target = Path.Combine(staging, entry.FullName.Replace('/', Path.DirectorySeparatorChar));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    using var input = entry.Open();
                    // CreateNew throws when the target exists, so two names differing only in case
                    // fail the unpack on a case-insensitive disk instead of overwriting each
                    // other.
                    using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                    // The sizes an archive declares can lie: count what really comes out.
                    written += CopyCapped(input, output, maxUnpackedBytes - written);
                    // With a cap of 100 and 70 written, an entry yielding 50 is allowed 30;
                    // CopyCapped returns more than 30, which pushes the sum past 100.
                    if (written > maxUnpackedBytes)
                    {
                        problem = $"it unpacks to more than {maxUnpackedBytes} bytes";
                        return false;
                    }
                }
            }
            // Directory.Move needs a free destination, and the old copy goes only once the new one
            // is complete.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.Move(staging, folder);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = "it could not be unpacked (" + e.Message + ")";
            return false;
        }
        finally
        {
            // After a successful move nothing is left under this name; on failure this removes the
            // partial files, whose streams are closed by now.
            TryDelete(staging);
        }
    }

    private static bool CheckEntries(ZipArchive zip, long maxUnpackedBytes, int maxFiles, out string problem)
    {
        var entries = zip.Entries;
        // Folder entries count towards this limit too, though they are skipped below.
        if (entries.Count > maxFiles)
        {
            problem = $"it holds {entries.Count} entries, more than the {maxFiles} allowed";
            return false;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            if (IsFolderEntry(entry)) continue;
            if (name.Any(char.IsControl))
            {
                problem = $"the entry \"{Shown(name)}\" has a control character in its name";
                return false;
            }
            if (!ContentPaths.TryNormalize(name, out _, out var why))
            {
                problem = $"the entry \"{Shown(name)}\" is not a clean bundle path ({why})";
                return false;
            }
            if (!names.Add(name))
            {
                problem = $"the entry \"{Shown(name)}\" is in it twice";
                return false;
            }
            // Records each parent folder: "prefabs/town/box.json" adds "prefabs" and
            // "prefabs/town".
            for (var slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1)) folders.Add(name[..slash]);
            total += Math.Max(0, entry.Length);
            if (total > maxUnpackedBytes)
            {
                problem = $"it unpacks to more than {maxUnpackedBytes} bytes";
                return false;
            }
        }
        // Waits for the full list because "a" may come before or after "a/b".
        var clash = names.FirstOrDefault(folders.Contains);
        if (clash != null)
        {
            problem = $"\"{Shown(clash)}\" is both a file and a folder";
            return false;
        }
        if (names.Count == 0)
        {
            problem = "it holds no files";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// A name ending in '/' that carries data is not skipped and faces the name checks like a file.
    /// </summary>
    private static bool IsFolderEntry(ZipArchiveEntry entry) => entry.FullName.EndsWith('/') && entry.Length == 0;

    /// <summary>
    /// Returns the bytes copied, or a count above allowed as the overflow signal; the chunk that
    /// crosses the limit is not written.
    /// </summary>
    private static long CopyCapped(Stream input, Stream output, long allowed)
    {
        var buffer = new byte[81920];
        long copied = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            copied += n;
            if (copied > allowed) return copied;
            output.Write(buffer, 0, n);
        }
        return copied;
    }

    private static string Shown(string name) => new(name.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>
    /// Runs in a finally block, so a failed delete is only logged and does not replace the unpack's
    /// result.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AssetManager: could not remove the unpacking folder {folder} ({e.Message})");
        }
    }
}
