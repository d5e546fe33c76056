/*
 * Checks how `LocalizationManager` builds its table from text split by "~" and answers lookups.
 * The first line names the languages, the second gives the number of columns per language and
 * their names, and each later line holds a key followed by one block of cells per language.
 * Lookups try the device language, then English, then the caller's default. A table that cannot be
 * built logs one error and leaves the manager not ready, so that lookups give the default.
 */
using PebbleTown.Core;
using PebbleTown.Platform.Diagnostics;

namespace PebbleTown.Tests.Game.Core;

public class LocalizationTests
{
    private const string OneColumn =
        "Key~English~French\n" +
        "1~Text\n" +
        "yes~Yes~Oui\n" +
        "no~No~\n" +
        "exit_message~Do you want to leave?~####\n" +
        "skip~####~Passer\n" +
        "   ~ignored~ignorée\n" +
        " quoted ~ \"Hello\" ~\"Bonjour\"\n";

    /// <summary>
    /// An empty cell and "####" differ: the empty French "no" falls back to the English "No", but
    /// the French "####" for "exit_message" gives the default although English has a text. Language
    /// names ignore case, and one not in the header, such as "german", reads English.
    /// </summary>
    [Theory]
    [InlineData("English", "yes", "Yes")]
    [InlineData("French", "yes", "Oui")]
    [InlineData("german", "yes", "Yes")]
    [InlineData("FRENCH", "yes", "Oui")]
    [InlineData("French", "no", "No")]
    [InlineData("French", "quoted", "Bonjour")]
    [InlineData("English", "quoted", "Hello")]
    [InlineData("French", "missing", "default")]
    [InlineData("French", "exit_message", "default")]
    [InlineData("English", "skip", "default")]
    [InlineData("French", "skip", "Passer")]
    public void TextsComeFromTheDeviceLanguageThenEnglishThenTheDefault(string language, string key, string expected)
    {
        var texts = new LocalizationManager(OneColumn, language);
        Assert.True(texts.isReady);
        Assert.Equal(expected, texts.GetText(key, "default"));
    }

    [Fact]
    public void EmptyHeaderCellsDoNotCountAndEachLanguageReadsItsBlock()
    {
        const string table =
            "Key~English~~French~\n" +
            "2~Text~Note\n" +
            "hello~Hello~greeting~Bonjour~salutation\n";
        var french = new LocalizationManager(table, "French");
        // English is 1 and French is 2, because the blank cells are not counted. With two columns
        // per language, the French block starts after the key and one block of two, at "Bonjour".
        Assert.Equal(2, LocalizationData.LanguageOrdinal(table.Split('\n')[0], "French"));
        Assert.Equal("Bonjour", french.GetText("hello", "?"));
        Assert.Equal("salutation", french.Get("hello", "?", "Note"));
        Assert.Equal("greeting", new LocalizationManager(table, "English").Get("hello", "?", "Note"));
    }

    [Fact]
    public void WindowsLineEndsDoNotBreakTheTable()
    {
        // French is the last column, so a carriage return left on the line would show up at the
        // end of "Oui".
        var texts = new LocalizationManager(OneColumn.Replace("\n", "\r\n"), "French");
        Assert.Equal("Oui", texts.GetText("yes", "?"));
        Assert.Equal("Bonjour", texts.GetText("quoted", "?"));
    }

    /// <summary>
    /// Each table breaks one rule, paired with a word its error must contain: a column count that
    /// is no number, two columns announced but one named, one cell where two languages need two, a
    /// repeated key, and a missing second line.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "Key~English\nx~Text\nyes~Yes\n", "column count" },
        { "Key~English\n2~Text\nyes~Yes\n", "announced" },
        { "Key~English~French\n1~Text\nyes~Yes\n", "cells" },
        { "Key~English\n1~Text\nyes~Yes\nyes~Again\n", "twice" },
        { "Key~English", "header line" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void ATableThatCannotBeBuiltIsLoggedAndEveryLookupGivesTheDefault(string table, string reason)
    {
        using var log = Log.Capture();
        var texts = new LocalizationManager(table, "French");

        Assert.False(texts.isReady);
        // The default differs from the table's own "Yes", so rows read before the error must not
        // be used.
        Assert.Equal("Yes please", texts.GetText("yes", "Yes please"));
        var error = Assert.Single(log.Problems);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void NoTableLeavesTheManagerNotReady()
    {
        using var log = Log.Capture();
        var texts = new LocalizationManager(null, "English");
        Assert.False(texts.IsReady);
        Assert.Equal("Skip", texts.GetText("skip", "Skip"));
        Assert.Single(log.Problems);
    }

    [Fact]
    public void FontAndSpriteCellsAreLoadedAndAValueOfTheWrongKindCountsAsMissing()
    {
        const string table =
            "Key~English~French\n" +
            "2~Text~Sprite\n" +
            "flag~Flag~flags/en~Drapeau~flags/fr\n" +
            "logo~Logo~logo/missing~Logo~\n";
        var loaded = new List<string>();
        using var log = Log.Capture();
        // The loader gets the column name and the path from the cell; returning null means that
        // nothing was found there.
        var texts = new LocalizationManager(table, "French", (column, path) =>
        {
            loaded.Add($"{column}:{path}");
            return path.EndsWith("missing") ? null : new Uri("res:" + path);
        });

        Assert.Equal(new Uri("res:flags/fr"), texts.GetSprite<Uri?>("flag", null));
        // The French cell is empty and the English path loads nothing, so the caller's null comes
        // back and the failed path is logged.
        Assert.Null(texts.GetSprite<Uri?>("logo", null));
        // The stored value is a `Uri` but a string is asked for, so the fallback is returned
        // instead of a failed cast.
        Assert.Equal("fallback", texts.GetSprite("flag", "fallback"));
        Assert.Contains("Sprite:logo/missing", loaded);
        Assert.Contains(log.Problems, p => p.Message.Contains("logo/missing"));
    }
}
