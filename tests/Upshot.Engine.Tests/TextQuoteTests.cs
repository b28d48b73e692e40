namespace Upshot.Engine.Tests;

public class TextQuoteTests
{
    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("tab\there\r\nnext", "'tab\\there\\r\\nnext'")]
    [InlineData("\u001b[31mred", "'\\u001B[31mred'")]
    [InlineData("nul\0end", "'nul\\u0000end'")]
    [InlineData("back\\slash", "'back\\\\slash'")]
    [InlineData("right\u202eto left", "'right\\u202Eto left'")]
    [InlineData("line\u2028sep", "'line\\u2028sep'")]
    [InlineData("emoji \ud83d\ude00 kept", "'emoji \ud83d\ude00 kept'")]
    [InlineData("Persian ۱۲۳", "'Persian ۱۲۳'")]
    public void Control_and_formatting_characters_are_escaped_and_everything_else_kept(string text, string quoted) =>
        Assert.Equal(quoted, TextQuote.Quote(text));

    [Fact]
    public void A_long_text_is_cut_after_the_limit_and_shows_that_it_was()
    {
        Assert.Equal("'abcde...'", TextQuote.Quote("abcdefgh", 5));
        Assert.Equal("'abcde'", TextQuote.Quote("abcde", 5));
        Assert.Equal("'" + new string('x', TextQuote.DefaultMaxLength) + "...'", TextQuote.Quote(new string('x', 1000)));
        // The cut counts what is shown, and never splits an escape or a pair.
        Assert.Equal("'\\n\\n...'", TextQuote.Quote("\n\n\n", 2));
        Assert.Equal("'\ud83d\ude00...'", TextQuote.Quote("\ud83d\ude00\ud83d\ude00", 1));
        // A lone half of a pair (attribute data cannot carry one, so it is made here).
        Assert.Equal("'lone \\uD83D half'", TextQuote.Quote("lone " + (char)0xD83D + " half"));
    }
}
