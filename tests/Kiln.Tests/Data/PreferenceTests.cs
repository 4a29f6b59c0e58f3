/*
 * Checks that preferences written by one store are read back by another, and what happens when the
 * file is damaged or cannot be written. A second PlayerPrefsStore on the same folder stands for a
 * restart, since it can know only what Save put on disk. The last test goes through the static
 * PlayerPrefs instead.
 */
namespace Kiln.Tests.Data;

public class PreferenceTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets its own empty folder.
    /// </summary>
    private readonly string m_Dir = Directory.CreateTempSubdirectory("kiln-prefs").FullName;

    [Fact]
    public void Saved_preferences_survive_a_restart()
    {
        var first = new PlayerPrefsStore(m_Dir);
        first.SetString("Using-Lua", "abc123");
        first.SetString("Using-Lua-Date", "2026-12-27 10:00:00");
        first.SetInt("level", 12);
        first.SetFloat("volume", 0.1f);
        first.SetString("gone", "x");
        first.DeleteKey("gone");
        first.Save();

        var second = new PlayerPrefsStore(m_Dir);
        Assert.Equal("abc123", second.GetString("Using-Lua"));
        Assert.Equal("2026-12-27 10:00:00", second.GetString("Using-Lua-Date"));
        Assert.Equal(12, second.GetInt("level"));
        // The comparison is exact, so the stored form of 0.1f must read back to the same float.
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.False(second.HasKey("gone"));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(m_Dir), AtomicFile.IsTemporary);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_types_do_not_mix()
    {
        var first = new PlayerPrefsStore(m_Dir);
        first.SetInt("n", 1);
        var second = new PlayerPrefsStore(m_Dir);
        Assert.False(second.HasKey("n"));
        // The key holds an int; asking for another type gives the default, not a converted value.
        Assert.Equal("dflt", first.GetString("n", "dflt"));
        Assert.Equal(0f, first.GetFloat("n"));
    }

    /// <summary>
    /// The cases cover broken syntax, a wrong root and wrong entries. In the fourth, "a" is valid
    /// but "k" has text where an int belongs, and the whole file is dropped, so "a" is missing too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\": {\"s\": \"ok\"}, \"k\": {\"i\": \"x\"}}")]
    [InlineData("{\"k\": 5}")]
    public void A_damaged_file_is_reported_once_kept_aside_and_starts_empty(string content)
    {
        string file = Path.Combine(m_Dir, PlayerPrefsStore.FileName);
        File.WriteAllText(file, content);
        var store = new PlayerPrefsStore(m_Dir);
        Assert.False(store.HasKey("a"));
        Assert.Single(log, l => l.type == LogType.Warning && l.text.Contains("unreadable"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(m_Dir, PlayerPrefsStore.FileName + ".damaged-*"))));

        store.SetString("a", "new");
        Assert.True(store.Save());
        Assert.Equal("new", new PlayerPrefsStore(m_Dir).GetString("a"));
    }

    [Fact]
    public void A_save_that_cannot_write_warns_and_keeps_the_values()
    {
        // A non-empty folder under the file's own name makes the write fail, yet the value stays
        // in memory and no temporary file is left.
        Directory.CreateDirectory(Path.Combine(m_Dir, PlayerPrefsStore.FileName, "in-the-way"));
        var store = new PlayerPrefsStore(m_Dir);
        store.SetInt("n", 3);
        Assert.False(store.Save());
        Assert.Contains(log, l => l.type == LogType.Warning && l.text.Contains("not saved"));
        Assert.Equal(3, store.GetInt("n"));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(m_Dir), AtomicFile.IsTemporary);
    }

    /// <summary>
    /// Save must neither follow nor replace the link at the ".tmp" name: the target keeps its text,
    /// the link keeps its target, and the preference file is a regular file.
    /// </summary>
    [Fact]
    public void A_link_planted_at_the_old_temporary_name_is_not_written_through()
    {
        string victim = Path.Combine(Directory.CreateTempSubdirectory("kiln-victim").FullName, "victim.txt");
        File.WriteAllText(victim, "precious");
        string link = Path.Combine(m_Dir, PlayerPrefsStore.FileName + ".tmp");
        File.CreateSymbolicLink(link, victim);
        var store = new PlayerPrefsStore(m_Dir);
        store.SetString("k", "v");

        Assert.True(store.Save());

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(victim, new FileInfo(link).LinkTarget);
        Assert.Null(new FileInfo(store.path).LinkTarget);
        Assert.Equal("v", new PlayerPrefsStore(m_Dir).GetString("k"));
    }

    [Fact]
    public void The_static_preferences_live_in_the_writable_folder_and_save_on_quit()
    {
        // The folder is set before PlayerPrefs is used, and no Save is called, so the value can
        // reach disk only through Quit.
        Application.SetPersistentDataPath(m_Dir);
        PlayerPrefs.SetString("k", "v");
        Application.Quit();
        Assert.Equal("v", new PlayerPrefsStore(m_Dir).GetString("k"));
    }
}
