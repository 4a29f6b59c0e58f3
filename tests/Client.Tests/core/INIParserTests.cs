/*
 * Checks how INIParser splits text into sections and key-value pairs, which malformed lines it
 * refuses and how its indexers search. Parsing happens in the constructor, so format errors
 * surface there, while lookups of absent names return null. ToString serves as a compact dump of
 * the whole parsed state.
 */
namespace Client.Tests.Core;

public class INIParserTests
{
    [Theory]
    [InlineData("[s]\na=1\n\nb=2\n")]
    [InlineData("[s]\r\na=1\r\n\r\nb=2\r\n")]
    [InlineData("\r[s]\ra=1\r\rb=2")]
    [InlineData("  [s]\t\n\t a \t=\t 1 \n b=2")]
    [InlineData("[s]\na==1=\nb=2")]
    public void Line_ends_blank_lines_and_padding_do_not_matter(string text)
    {
        // Empty pieces around the equals sign are dropped, so a==1= still reads as a and 1, while
        // a=b=c in the next test has three pieces and fails.
        var ini = new INIParser(text);
        Assert.Equal("s:(a,1)(b,2)\n", ini.ToString());
        Assert.Equal("1", ini["s", "a"]);
    }

    [Theory]
    [InlineData("k=v", "Error Section Name")]
    [InlineData("[]\nk=v", "Error Section Name")]
    [InlineData("[s]\nk", "Error Key & Val")]
    [InlineData("[s]\nk=", "Error Key & Val")]
    [InlineData("[s]\n=v", "Error Key & Val")]
    [InlineData("[s]\na=b=c", "Error Key & Val")]
    [InlineData("[s]\n[", "Error Key & Val")]
    public void Bad_lines_raise_format_errors(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => new INIParser(text));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_repeated_key_in_one_section_raises()
    {
        // A duplicate raises ArgumentException, not the FormatException used for malformed lines.
        Assert.Throws<ArgumentException>(() => new INIParser("[s]\na=1\na=2"));
    }

    [Fact]
    public void Sections_with_one_name_stay_separate()
    {
        var ini = new INIParser("[s]\na=1\n[t]\nc=3\n[s]\nb=2\na=9");
        Assert.Equal("2", ini["s", "b"]);
        // The first section that has the key wins, so a is 1 and not 9, while b above is found
        // only in the second [s].
        Assert.Equal("1", ini["s", "a"]);
        Assert.Equal(new[] { "a" }, ini["s"]!.Keys);
        Assert.Null(ini["s", "c"]);
        Assert.Null(ini["u"]);
        Assert.Equal("s:(a,1)\nt:(c,3)\ns:(b,2)(a,9)\n", ini.ToString());
    }

    [Theory]
    [InlineData("", "NULL")]
    [InlineData("\r\n\n", "NULL")]
    [InlineData("[]", "")]
    [InlineData("[[ x ]]\nk=v", " x :(k,v)\n")]
    public void Texts_without_sections(string text, string printed)
    {
        var ini = new INIParser(text);
        // "[]" alone is accepted and prints an empty string; it becomes an error only when a key
        // follows. Doubled brackets are stripped, but the spaces inside them stay in the name.
        Assert.Equal(printed, ini.ToString());
        Assert.Null(ini["s"]);
        Assert.Null(ini["s", "k"]);
    }
}
