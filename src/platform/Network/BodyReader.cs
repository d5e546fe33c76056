/*
 * Drains a stream into one byte array chunk by chunk, checking the cap against the announced
 * length first and then against the bytes actually received.
 */
namespace PebbleTown.Platform.Network;

/// <summary>Reads a response body while counting it, so an oversized body is cut off, not buffered.</summary>
internal static class BodyReader
{
    private const int ChunkSize = 16 * 1024;

    public static async Task<byte[]> ReadCappedAsync(Stream body, long? announcedLength, long maxBytes, IProgress<DownloadProgress>? progress, CancellationToken cancellation)
    {
        // A null length compares false, so an unannounced body is left to the check in the loop.
        if (announcedLength > maxBytes)
            throw new HttpTransportException($"response of {announcedLength} bytes is over the limit of {maxBytes} bytes");
        // Only a starting capacity: 20 MiB announced is above the 16 MiB bound, so the buffer
        // starts at 16 KiB and grows.
        var initial = announcedLength is > 0 and <= 1 << 24 ? (int)announcedLength.Value : ChunkSize;
        using var buffer = new MemoryStream(initial);
        var chunk = new byte[ChunkSize];
        long received = 0;
        progress?.Report(new DownloadProgress(0, announcedLength));
        while (true)
        {
            var read = await body.ReadAsync(chunk.AsMemory(), cancellation).ConfigureAwait(false);
            if (read == 0) break;
            received += read;
            // Tested before the write, so the chunk that crosses the cap is not stored; exactly
            // maxBytes still passes.
            if (received > maxBytes)
                throw new HttpTransportException($"response is over the limit of {maxBytes} bytes; download aborted");
            buffer.Write(chunk, 0, read);
            progress?.Report(new DownloadProgress(received, announcedLength));
        }
        return buffer.ToArray();
    }
}
