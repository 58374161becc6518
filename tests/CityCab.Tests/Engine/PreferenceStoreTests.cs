using CityCab.Engine;

namespace CityCab.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "citycab-prefs", Guid.NewGuid().ToString("N"));
    private readonly Log _log;

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        _log = new Log(Path.Combine(_dir, "test.log"), console: false);
    }

    private string File1 => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void Absent_keys_read_zero_and_a_write_is_on_disk_at_once()
    {
        var store = new PreferenceStore(File1, _log);
        Assert.False(store.HasKey("ATM"));
        Assert.Equal(0, store.GetInt("ATM"));
        store.SetInt("ATM", 300);
        store.SetInt("myPoints", -5);
        // A second reader sees the values without any flush or close: a killed process loses nothing.
        var reopened = new PreferenceStore(File1, _log);
        Assert.Equal(300, reopened.GetInt("ATM"));
        Assert.Equal(-5, reopened.GetInt("myPoints"));
        Assert.True(reopened.HasKey("ATM"));
        Assert.False(File.Exists(File1 + ".tmp"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var store = new PreferenceStore(File1, _log);
        store.SetInt("Level", 4);
        Assert.Equal(0, store.GetInt("level"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Level\": \"ten\"}")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_once_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File1, content);
        var store = new PreferenceStore(File1, _log);
        Assert.Empty(store.All);
        Assert.Single(_log.Errors);
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        store.SetInt("Policy", 1);
        Assert.Equal(1, new PreferenceStore(File1, _log).GetInt("Policy"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_mid_write_does_not_disturb_the_saved_values()
    {
        var store = new PreferenceStore(File1, _log);
        store.SetInt("Car2", 1);
        File.WriteAllText(File1 + ".tmp", "{\"Car2\": 0, \"trunc");
        var reopened = new PreferenceStore(File1, _log);
        Assert.Equal(1, reopened.GetInt("Car2"));
        reopened.SetInt("Car3", 1);
        Assert.Equal(1, new PreferenceStore(File1, _log).GetInt("Car3"));
        Assert.Empty(_log.Errors);
    }

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
