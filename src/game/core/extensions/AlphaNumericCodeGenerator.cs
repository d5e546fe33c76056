using System.Text;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Core.Extensions;

/// <summary>
/// Short upload ids: the tenths of a second since early 2009 plus a random part, written in base 36
/// with the least significant digit first (7 characters for any date from 2016 on). The clock and
/// the random part come from the current host, so tests can fix both.
/// </summary>
public static class AlphaNumericCodeGenerator
{
    /// <summary>The code's alphabet: the ten digits and the 26 capitals, in our own order.</summary>
    public const string Characters = "K3X9QZ7M2WB5R0TJ8HN4CV1FL6YDPGSAEUIO";

    public const int CharacterLength = 36;

    /// <summary>Tenths of a second from the epoch to 2009-01-28 06:40:15.4 UTC, where the count starts.</summary>
    public const long CountStart = 12331248154;

    /// <summary>The random part is 0 to this, inclusive.</summary>
    public const int MaxRandomPart = 999999;

    public static readonly DateTime EpochTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since <see cref="EpochTime"/> by the current host's clock (the system's without a host), in UTC.</summary>
    public static double time_since_epoch
    {
        get
        {
            var utc = GameHost.Current?.Clock.UtcNow ?? DateTime.UtcNow;
            return (utc.ToUniversalTime() - EpochTime).TotalSeconds;
        }
    }

    /// <summary>A new id; empty when the clock stands before the count's start.</summary>
    public static string GenerateId()
    {
        var random = GameHost.Current?.Random.Range(0, MaxRandomPart + 1) ?? Random.Shared.Next(0, MaxRandomPart + 1);
        return GenerateId(time_since_epoch, random);
    }

    /// <summary>The id for a moment (seconds since the epoch) and a random part of 0..999999.</summary>
    internal static string GenerateId(double secondsSinceEpoch, int randomPart)
    {
        if (double.IsNaN(secondsSinceEpoch) || double.IsInfinity(secondsSinceEpoch)) return "";
        var tenths = Math.Round(secondsSinceEpoch * 10, MidpointRounding.ToEven);
        // Far beyond any real clock; keeps the arithmetic in range.
        if (tenths > long.MaxValue / 2 || tenths < long.MinValue / 2) return "";
        var v = (long)tenths + Math.Clamp(randomPart, 0, MaxRandomPart) - CountStart;
        if (v < 1) return "";
        var id = new StringBuilder(8);
        while (v >= 1)
        {
            id.Append(Characters[(int)(v % CharacterLength)]);
            v /= CharacterLength;
        }
        return id.ToString();
    }
}
