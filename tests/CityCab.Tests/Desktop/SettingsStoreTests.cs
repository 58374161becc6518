using CityCab.Desktop;
using CityCab.Engine;
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string FilePath => Path.Combine(_w.DataDir, SettingsStore.FileName);

    [Fact]
    public void Every_change_is_kept_and_read_back_by_the_next_run_apart_from_the_progress()
    {
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);
        settings.MusicVolume = 0.3f;
        settings.Fullscreen = true;
        settings.SetResolution(1920, 1080);
        settings.VSync = false;
        settings.SmoothEdges = true;
        settings.LookSensitivity = 1.75f;
        settings.InvertLook = true;
        settings.KeySteering = 0.5f;
        settings.ShowControlsCard = false;
        settings.ChaseViewOnGettingIn = true;
        settings.AlwaysDay = true;
        Assert.False(File.Exists(FilePath + ".tmp"));

        var next = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(next);
        Assert.Equal(0.3f, next.MusicVolume);
        Assert.True(next.Fullscreen);
        Assert.Equal((1920, 1080), (next.Width, next.Height));
        Assert.False(next.VSync);
        Assert.True(next.SmoothEdges);
        Assert.Equal(1.75f, next.LookSensitivity);
        Assert.True(next.InvertLook);
        Assert.Equal(0.5f, next.KeySteering);
        Assert.False(next.ShowControlsCard);
        Assert.True(next.ChaseViewOnGettingIn);
        Assert.True(next.AlwaysDay);
        Assert.Empty(_w.Runtime.Prefs.All);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"MasterVolume\": \"loud\"}")]
    [InlineData("null")]
    public void A_broken_file_leaves_the_defaults_with_one_log_line(string text)
    {
        File.WriteAllText(FilePath, text);
        var log = _w.Runtime.Log;
        int before = log.Lines.Count;
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, log).Attach(settings);

        Assert.Equal(1f, settings.MasterVolume);
        Assert.Equal((1280, 720), (settings.Width, settings.Height));
        Assert.True(settings.ShowControlsCard);
        Assert.Single(log.Lines.Skip(before), l => l.Contains("settings.json", StringComparison.Ordinal));
        Assert.Equal(before + 1, log.Lines.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Values_out_of_range_in_a_hand_edited_file_are_brought_back_into_range()
    {
        File.WriteAllText(FilePath, "{\"MasterVolume\": 7, \"LookSensitivity\": -2, \"Width\": 10, \"KeySteering\": 99}");
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);
        Assert.Equal(1f, settings.MasterVolume);
        Assert.Equal(PlayerSettings.MinLook, settings.LookSensitivity);
        Assert.Equal(640, settings.Width);
        Assert.Equal(PlayerSettings.MaxSteering, settings.KeySteering);
    }
}
