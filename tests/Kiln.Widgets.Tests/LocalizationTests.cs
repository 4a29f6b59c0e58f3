/*
 * Checks the CSV reader behind Localization, its lookup rules and the way UILocalize keeps labels
 * in step with the language. Localization is static, so the tests give it their own table, by
 * LoadCSV or through loadFunction, before they set a language and read a text.
 */
using System.Text;
using Kiln;
using Kiln.Widgets;

namespace Kiln.Widgets.Tests;

public sealed class LocalizationTests : WidgetTest
{
    /// <summary>
    /// CSV text, key and expected English text. The rows include a line break inside quotes with
    /// another row after it, a byte order mark before the header, and a last line without a line
    /// break.
    /// </summary>
    public static TheoryData<string, string, string> Tables => new()
    {
        { "KEY,en\nhi,hello\n", "hi", "hello" },
        { "KEY,en\r\nhi,\"a, b\"\r\n", "hi", "a, b" },
        { "KEY,en\nhi,\"say \"\"hi\"\"\"\n", "hi", "say \"hi\"" },
        { "KEY,en\nhi,\"two\nlines\"\nafter,x\n", "hi", "two\nlines" },
        { "KEY,en\nhi,\"two\nlines\"\nafter,x\n", "after", "x" },
        { "KEY,en,zh\nshort,only\n", "short", "only" },
        { "\uFEFFKEY,en\nbom,yes", "bom", "yes" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Csv_fields_may_quote_commas_quotes_and_line_breaks(string csv, string key, string expected)
    {
        Assert.True(Localization.LoadCSV(Encoding.UTF8.GetBytes(csv)));
        Localization.language = "en";
        Assert.Equal(expected, Localization.Get(key));
    }

    [Fact]
    public void Short_rows_give_empty_cells_and_a_missing_key_reads_as_itself_with_one_warning()
    {
        Localization.LoadCSV(Encoding.UTF8.GetBytes("KEY,en,zh\nshort,only\n"));
        Localization.language = "zh";
        // The row exists but has no zh cell, so it reads as empty; the key itself comes back when
        // there is no row at all.
        Assert.Equal("", Localization.Get("short"));
        Assert.Equal("nope", Localization.Get("nope"));
        Assert.Equal("nope", Localization.Get("nope"));
        Assert.Single(Warnings, w => w.Contains("\"nope\""));
        // A header that does not start with KEY is refused, as is null.
        Assert.False(Localization.LoadCSV(Encoding.UTF8.GetBytes("NAME,en\nx,y")));
        Assert.False(Localization.LoadCSV(null));
    }

    [Fact]
    public void Setting_the_language_loads_its_table_through_the_hook_and_relabels_localized_labels()
    {
        var asked = new List<string>();
        Localization.loadFunction = lang =>
        {
            asked.Add(lang);
            return Encoding.UTF8.GetBytes("KEY,en,zh\nstart,Start,开始\n");
        };
        var root = Root();
        var p = Panel(root, 0);
        var label = Widget<UILabel>(p, "Label", 100, 30);
        var loc = label.sceneObject.AddComponent<UILocalize>();
        loc.key = "start";
        Assert.False(Localization.localizationHasBeenSet);
        Assert.Equal("", label.text);

        Localization.language = "zh";
        Assert.True(Localization.localizationHasBeenSet);
        Assert.Equal("开始", label.text);
        Localization.language = "en";
        Assert.Equal("Start", label.text);
        // The hook was asked again for "en", although the first table it returned already had that
        // column.
        Assert.Equal(new[] { "zh", "en" }, asked);

        // A label enabled later takes the current language at once.
        var late = Widget<UILabel>(p, "Late", 100, 30);
        // Switched off first, so that the key is set before the component is enabled and fills in
        // the label.
        late.sceneObject.SetActive(false);
        late.sceneObject.AddComponent<UILocalize>().key = "start";
        late.sceneObject.SetActive(true);
        Assert.Equal("Start", late.text);
    }
}
