/*
 * Turns a response body into text, taking the encoding from the content type's charset and letting
 * StreamReader override it from a byte-order mark.
 */
using System.Net.Http.Headers;
using System.Text;

namespace PebbleTown.Platform.Network;

/// <summary>Bytes to text by the response's charset (UTF-8 when absent or unknown); a byte-order mark wins.</summary>
internal static class TextDecoding
{
    public static string Decode(byte[] body, string? contentType)
    {
        if (body.Length == 0) return "";
        var encoding = Encoding.UTF8;
        if (contentType != null && MediaTypeHeaderValue.TryParse(contentType, out var media) && !string.IsNullOrWhiteSpace(media.CharSet))
        {
            try
            {
                // A charset may arrive quoted, so "utf-8" loses its quotes first; GetEncoding
                // throws ArgumentException for names it does not know.
                encoding = Encoding.GetEncoding(media.CharSet.Trim('"'));
            }
            catch (ArgumentException)
            {
                encoding = Encoding.UTF8;
            }
        }
        using var reader = new StreamReader(new MemoryStream(body), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
