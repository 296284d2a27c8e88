/*
 * Checks the cleaning of player names in Ko_PlayerName and the places that rely on it: the name
 * field, the stored preference, the check of a loaded store and the bot list. Lengths are counted
 * in text elements, so an emoji of several UTF-16 units counts as one and is kept or dropped
 * whole. Tests that change the static TextMetrics.CanDraw or the current language restore it in a
 * finally block.
 */
using Territory.Match;
using Territory.Services;
using Territory.Tests.Match;

namespace Territory.Tests.Stored;

/// <summary>One name rule for every name the game shows or stores: from the field, the file and the lists.</summary>
[Collection(GlobalState.NAME)]
public class PlayerNameTests
{
    private const string THUMB = "\U0001F44D\U0001F3FD"; // thumbs up with a skin tone: four UTF-16 units, one text element

    /// <summary>
    /// The alphabet case stops at p, the sixteenth letter. A name made up of removed characters
    /// comes out empty, not null.
    /// </summary>
    [Theory]
    [InlineData("Zoé", "Zoé")]
    [InlineData("  Zoé  ", "Zoé")]
    [InlineData("名前", "名前")]
    [InlineData("ab\u202Ecd", "abcd")]          // right-to-left override
    [InlineData("a\u200Db\u200Bc", "abc")]      // zero-width joiner and space
    [InlineData("\uFEFFname", "name")]          // byte-order mark
    [InlineData("x\0y\nz\tw", "xyzw")]          // NUL, newline, tab
    [InlineData("ab\ud800", "ab")]              // a lone high surrogate
    [InlineData("\udc00ab", "ab")]              // a lone low surrogate
    [InlineData("a\u2028b\u2029c", "abc")]       // line and paragraph separators
    [InlineData("a\u3000b\u00A0c", "a b c")]     // other spaces become plain spaces
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnop")]
    [InlineData("\u202E\u0000", "")]
    [InlineData("", "")]
    public void TheRuleKeepsWholeVisibleCharactersOnly(string raw, string clean) =>
        Assert.Equal(clean, Ko_PlayerName.Clean(raw));

    [Fact]
    public void LongNamesAreCutBetweenWholeTextElements()
    {
        string emoji = string.Concat(Enumerable.Repeat(THUMB, 20));
        // Sixteen thumbs are 64 UTF-16 units, so a limit counted in chars would cut this far
        // shorter.
        Assert.Equal(string.Concat(Enumerable.Repeat(THUMB, 16)), Ko_PlayerName.Clean(emoji));
        // An e with 500 combining accents is a single text element of 501 chars, so the limit of
        // sixteen elements would let it through. A second limit, MAX_ELEMENT_CHARS, trims the
        // accents, and the f after them must survive as the second element.
        string accents = "e" + new string('\u0301', 500) + "f";
        string cut = Ko_PlayerName.Clean(accents);
        Assert.Equal(2, TextElements.Count(cut));
        Assert.True(cut.Length <= Ko_PlayerName.MAX_ELEMENT_CHARS + 1);
        // Each repeat leaves just "ab", so eight of them fill the sixteen places.
        string hostile = string.Concat(Enumerable.Repeat("ab\0\n\u202E", 2048));
        Assert.Equal("abababababababab", Ko_PlayerName.Clean(hostile));
    }

    [Fact]
    public void WhatTheWindowsFacesCannotDrawIsLeftOutOfTypedAndStoredNames()
    {
        var previous = TextMetrics.CanDraw;
        try
        {
            // The thumb lies above 0x2000 and is not CJK, so it is refused, while é and the
            // Chinese characters pass.
            TextMetrics.CanDraw = c => c < 0x2000 || TextMetrics.IsCjk(c); // faces without emoji
            using var w = new MatchWorld(screens: true);
            var field = w.Ui.references.NameField!;
            field.Text = "";
            field.Type("Zoé" + THUMB + "领地");
            Assert.Equal("Zoé领地", field.Text);
            // Writing the preference directly goes around the field, so the cleaning has to happen
            // when GetPlayerName reads it.
            PlayerPrefs.SetString(Ko_NameManager.PLAYER_PREFS_PLAYER_NAME, "Ana" + THUMB + "Bo"); // from an older game
            Assert.Equal("AnaBo", Ko_NameManager.GetPlayerName());
        }
        finally { TextMetrics.CanDraw = previous; }
    }

    [Fact]
    public void AnEmptyNameIsTheLocalizedPlayerWord()
    {
        var previous = Localization.CurrentLanguage;
        try
        {
            Localization.CurrentLanguage = Localization.ENGLISH;
            // Spaces and a joiner clean to nothing, and null counts as empty too; both give the
            // word of the current language.
            Assert.Equal("PLAYER", Ko_PlayerName.CleanOrDefault(" \u200D "));
            Localization.CurrentLanguage = Localization.CHINESE;
            Assert.Equal("玩家", Ko_PlayerName.CleanOrDefault(null));
        }
        finally { Localization.CurrentLanguage = previous; }
    }

    [Fact]
    public void TheNameFieldCapsAndErasesWholeCharacters()
    {
        using var w = new MatchWorld(screens: true);
        var field = w.Ui.references.NameField!;
        field.Text = "";
        // Ten thumbs and eight letters make 18 elements, so g and h are cut; the override
        // character is dropped.
        field.Type(string.Concat(Enumerable.Repeat(THUMB, 10)) + "abcdefgh\u202E");
        Assert.Equal(16, TextElements.Count(field.Text));
        Assert.Equal(string.Concat(Enumerable.Repeat(THUMB, 10)) + "abcdef", field.Text);
        // The name is already stored while typing, before editing ends.
        Assert.Equal(field.Text, Ko_NameManager.GetPlayerName());

        field.Text = "Zoé" + THUMB;
        field.Backspace();
        Assert.Equal("Zoé", field.Text);
        // Erasing half a surrogate pair would leave a broken character, which becomes U+FFFD once
        // encoded.
        Assert.DoesNotContain('\uFFFD', PlayerPrefs.GetString(Ko_NameManager.PLAYER_PREFS_PLAYER_NAME));
        field.Backspace();
        Assert.Equal("Zo", field.Text);

        field.Text = "  Al  ";
        // Ending the edit must put the trimmed name in both the field and the store.
        w.Ui.EndEditPlayerName(field.Text);
        Assert.Equal("Al", field.Text);
        Assert.Equal("Al", Ko_NameManager.GetPlayerName());
    }

    [Fact]
    public void AHostileNameFromTheFileIsCleanedBeforeItIsShownOrSavedAgain()
    {
        using var dir = new TempDir();
        // Each of the 700 repeats adds three characters to strip and ten x's, so "Eve" and the
        // first 13 x's make up the sixteen kept.
        string name = "Eve" + string.Concat(Enumerable.Repeat("\0\n\u202E" + new string('x', 10), 700));
        using (var s = new PreferenceStore(dir.Path))
        {
            s.SetString(Ko_NameManager.PLAYER_PREFS_PLAYER_NAME, name);
            s.SetInt("COINS", 5);
            s.Save();
        }
        using var log = new LogCapture();
        var store = new PreferenceStore(dir.Path);
        // The check runs before the world is built, so the stored value is clean by the time the
        // field shows it.
        Ko_StoredValues.Check(store);
        using var w = new MatchWorld(screens: true, prefs: store);
        Assert.Equal("Evexxxxxxxxxxxxx", Ko_NameManager.GetPlayerName());
        Assert.Equal("Evexxxxxxxxxxxxx", w.Ui.references.NameField!.Text);
        Assert.Equal("Evexxxxxxxxxxxxx", store.GetString(Ko_NameManager.PLAYER_PREFS_PLAYER_NAME));
        // The name is cleaned in several places, but one log line may mention it.
        Assert.Single(log.Lines, l => l.Text.Contains(Ko_NameManager.PLAYER_PREFS_PLAYER_NAME));
        store.Dispose();
    }

    [Fact]
    public void BotNamesPassTheSameRule()
    {
        using var w = new MatchWorld();
        // Filter returning a name unchanged shows that it already keeps the rule.
        Assert.All(Ko_NameManager.Instance!.Names, n => Assert.Equal(Ko_PlayerName.Filter(n), n));
    }
}
