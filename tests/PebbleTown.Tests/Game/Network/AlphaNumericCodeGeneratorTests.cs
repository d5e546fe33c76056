/*
 * Checks ids built from a time and a random part: tenths of a second plus the random number, minus
 * a fixed start, written in base 36. Decode turns an id back into a number, so the tests compare
 * sums and do not depend on the order of the alphabet. Explicit arguments cover rounding and the
 * empty id; the last test makes a host current and lets its clock supply the time.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Core;
using PebbleTown.Platform.Hosting;

namespace PebbleTown.Tests.Game.Network;

public class AlphaNumericCodeGeneratorTests
{
    /// <summary>Reads an id back: base-36 digits of our alphabet, least significant first.</summary>
    private static long Decode(string id)
    {
        // The last character weighs most, so the loop runs from the end: digits 1 then 2 give 2 *
        // 36 + 1 = 73.
        long value = 0;
        for (var i = id.Length - 1; i >= 0; i--)
        {
            var digit = AlphaNumericCodeGenerator.Characters.IndexOf(id[i]);
            Assert.True(digit >= 0, $"'{id[i]}' is not in the alphabet");
            value = value * 36 + digit;
        }
        return value;
    }

    [Fact]
    public void TheAlphabetHoldsEachDigitAndCapitalOnce()
    {
        Assert.Equal(AlphaNumericCodeGenerator.CharacterLength, AlphaNumericCodeGenerator.Characters.Length);
        // Sorting first leaves the order of the alphabet free, while a missing or doubled
        // character still changes the string.
        Assert.Equal("0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ", string.Concat(AlphaNumericCodeGenerator.Characters.Order()));
    }

    [Theory]
    [InlineData(1_700_000_000.04, 0, 17_000_000_000L)]
    [InlineData(1_700_000_000.26, 999_999, 17_000_000_003L + 999_999)]
    [InlineData(1_452_000_000.25, 5, 14_520_000_002L + 5)]   // 2.5 tenths: halves go to even
    [InlineData(1_452_000_000.35, 5, 14_520_000_004L + 5)]   // 3.5 tenths
    public void TheIdCountsTenthsSinceTheStartPlusTheRandomPart(double seconds, int random, long tenthsPlusRandom)
    {
        var id = AlphaNumericCodeGenerator.GenerateId(seconds, random);

        Assert.Equal(tenthsPlusRandom - AlphaNumericCodeGenerator.CountStart, Decode(id));
        // Seven digits need a count of at least 36^6 = 2,176,782,336; the 1,452,000,000.25 row
        // gives 2,188,751,853, just above it.
        Assert.Equal(7, id.Length);
        Assert.DoesNotMatch("[^0-9A-Z]", id);
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1_233_124_815.4, 0)]    // exactly the count's start: 0
    [InlineData(1_000_000_000.0, 999_999)]
    [InlineData(double.NaN, 0)]
    public void BeforeTheStartTheIdIsEmpty(double seconds, int random) =>
        Assert.Equal("", AlphaNumericCodeGenerator.GenerateId(seconds, random));

    [Fact]
    public void OneTenthPastTheStartIsTheSecondCharacterAlone() =>
        Assert.Equal(AlphaNumericCodeGenerator.Characters[1].ToString(), AlphaNumericCodeGenerator.GenerateId(1_233_124_815.4, 1));

    [Fact]
    public void IdsOfOneTenthDifferOnlyByTheRandomPartAndFollowTheHostClock()
    {
        var clock = new SettableClock(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        var host = new GameHost(new GameHostOptions { Seed = 3, Clock = clock });
        host.MakeCurrent();
        try
        {
            var expectedTenths = (long)((clock.UtcNow - AlphaNumericCodeGenerator.EpochTime).TotalSeconds * 10) - AlphaNumericCodeGenerator.CountStart;
            var ids = Enumerable.Range(0, 20).Select(_ => AlphaNumericCodeGenerator.GenerateId()).ToList();

            foreach (var id in ids)
            {
                // Taking off the clock's tenths leaves the random part, whose upper bound is
                // included.
                var random = Decode(id) - expectedTenths;
                Assert.InRange(random, 0, AlphaNumericCodeGenerator.MaxRandomPart);
            }
            // Random draws may repeat, so two different ids among the twenty are enough.
            Assert.True(ids.Distinct().Count() > 1);
        }
        finally
        {
            host.Quit();
        }
    }
}
