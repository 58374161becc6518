/*
 * Checks that the player's settings survive a restart and that a damaged settings file costs as
 * little as possible. Attaching a store to a PlayerSettings reads the file into it, and from then
 * on a change to those settings is written without a save call. A restart is therefore played by
 * attaching a new store to new settings on the same data folder. Bad input is written to the file
 * before attaching; the tests then look at the values, at the world's error log, and at the copies
 * set aside next to the file.
 */
using CityCab.Desktop;
using CityCab.Engine;
using CityCab.Engine.App;
using CityCab.Engine.Input;
using CityCab.Engine.Logging;
using CityCab.Tests.Support;

namespace CityCab.Tests.Desktop;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so error counts start afresh in each. Stores
    /// attached within one test share this log.
    /// </summary>
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string FilePath => Path.Combine(_w.DataDir, SettingsStore.FileName);

    /// <summary>
    /// The file is read key by key; a setting added to the settings but not to the reader would be written and then
    /// lost at the next start. Every switch and every number, changed from its default, must come back.
    /// </summary>
    [Fact]
    public void Every_setting_there_is_comes_back_from_the_file_not_only_those_listed_here()
    {
        var settings = new PlayerSettings();
        // There is no file yet, so the settings keep their defaults; attaching comes before the
        // changes so that these get written.
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);
        var changed = new List<System.Reflection.PropertyInfo>();
        foreach (var p in typeof(PlayerSettings).GetProperties())
        {
            // Skips what can't be set from outside, and init-only properties: the compiler marks
            // their setter with a required modifier on its return value, and reflection would
            // otherwise set them all the same.
            if (p.SetMethod is not { IsPublic: true } || p.SetMethod.ReturnParameter.GetRequiredCustomModifiers().Length > 0) continue;
            // A switch is flipped and a number scaled to three quarters, which moves it as long as
            // its default isn't zero. Other types are passed over; the window's size and position
            // are covered by the next test.
            if (p.PropertyType == typeof(bool)) p.SetValue(settings, !(bool)p.GetValue(settings)!);
            else if (p.PropertyType == typeof(float)) p.SetValue(settings, (float)p.GetValue(settings)! * 0.75f);
            else continue;
            changed.Add(p);
        }
        // Without this check a filter that matched nothing would leave the loop below empty and
        // the test would pass.
        Assert.True(changed.Count >= 10, "the settings' switches and numbers were found");

        var next = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(next);
        // Compared with what the settings hold now, not with the number passed in, so a setter
        // that limits its value does no harm here.
        foreach (var p in changed) Assert.True(Equals(p.GetValue(settings), p.GetValue(next)), $"{p.Name} was not read back");
        Assert.Empty(_w.Runtime.Log.Errors);
    }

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
        settings.ChangingWeather = false;
        settings.SetPosition(-1600, 40);
        settings.AlwaysDay = true;
        // The changes above have been written by now, and no temporary file may be left beside the
        // real one.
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
        Assert.False(next.ChangingWeather);
        Assert.Equal((-1600, 40), (next.WindowX, next.WindowY));
        Assert.True(next.AlwaysDay);
        // Settings must not leak into the saved progress, which is a store of its own.
        Assert.Empty(_w.Runtime.Prefs.All);
    }

    [Theory]
    [InlineData("{ not json", "")]
    [InlineData("[1, 2]", "")]
    [InlineData("null", "")]
    [InlineData("{\"MasterVolume\": \"loud\"}", "MasterVolume")]
    public void A_file_with_nothing_good_in_it_leaves_the_defaults_and_one_error(string text, string named)
    {
        File.WriteAllText(FilePath, text);
        var log = _w.Runtime.Log;
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, log).Attach(settings);

        Assert.Equal(1f, settings.MasterVolume);
        Assert.Equal((1280, 720), (settings.Width, settings.Height));
        Assert.True(settings.ShowControlsCard);
        var error = Assert.Single(log.Errors);
        Assert.Contains("settings.json", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
        // Exactly one copy is set aside, and it still holds the player's text unchanged.
        Assert.Equal(text, File.ReadAllText(Assert.Single(SaveFiles.Asides(FilePath))));
    }

    // Every good key of a file that is otherwise set: one bad value (or a break) costs only what it touches.
    private const string AllSet = "\"MusicVolume\": 0.3, \"Fullscreen\": true, \"Width\": 1920, \"Height\": 1080, \"VSync\": false, "
        + "\"SmoothEdges\": true, \"LookSensitivity\": 1.75, \"InvertLook\": true, \"KeySteering\": 0.5, \"ShowControlsCard\": false";

    /// <summary>
    /// The bad values are a text, an array nested 200 deep, a boolean together with a number too
    /// large for a float, a file that stops in the middle of a number, and an object. The last case
    /// also carries an unknown key with nested content, which must not upset its neighbours. The
    /// bad value comes before the good keys in all but the broken file, so the reader has to step
    /// over it whole to reach them.
    /// </summary>
    [Theory]
    [InlineData("{\"MasterVolume\": \"loud\", " + AllSet + "}", "MasterVolume")]
    [InlineData("{\"MasterVolume\": DEEP, " + AllSet + "}", "MasterVolume")]
    [InlineData("{\"MasterVolume\": true, " + AllSet + ", \"EffectsVolume\": 1e999}", "MasterVolume, EffectsVolume")]
    [InlineData("{" + AllSet + ", \"MasterVolume\": 0.", "broken")]
    [InlineData("{\"MasterVolume\": {\"a\": 1}, " + AllSet + ", \"Later\": {\"x\": [1, 2]}}", "MasterVolume")]
    public void One_bad_value_costs_only_its_own_setting_and_is_logged_as_an_error(string text, string named)
    {
        // Deeper than a reader goes by default.
        text = text.Replace("DEEP", new string('[', 200) + "1" + new string(']', 200), StringComparison.Ordinal);
        File.WriteAllText(FilePath, text);
        var log = _w.Runtime.Log;
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, log).Attach(settings);

        // The default stands even for the file ending in "0.", as half a number isn't taken for a
        // value.
        Assert.Equal(1f, settings.MasterVolume);
        Assert.Equal(0.3f, settings.MusicVolume);
        Assert.True(settings.Fullscreen);
        Assert.Equal((1920, 1080), (settings.Width, settings.Height));
        Assert.False(settings.VSync);
        Assert.True(settings.SmoothEdges);
        Assert.Equal(1.75f, settings.LookSensitivity);
        Assert.True(settings.InvertLook);
        Assert.Equal(0.5f, settings.KeySteering);
        Assert.False(settings.ShowControlsCard);
        // Several bad values share one error: the third case names both volumes in a single entry.
        Assert.Contains(named, Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(Assert.Single(SaveFiles.Asides(FilePath))));

        // The file now holds what was read, so the next start reads it cleanly and copies nothing more.
        var next = new PlayerSettings();
        new SettingsStore(_w.DataDir, log).Attach(next);
        Assert.Equal(0.3f, next.MusicVolume);
        Assert.Equal((1920, 1080), (next.Width, next.Height));
        // The log is the one used by the first start, so a count still at one means that the
        // second added nothing.
        Assert.Single(log.Errors);
        Assert.Single(SaveFiles.Asides(FilePath));
    }

    [Fact]
    public void Rebound_keys_are_read_back_and_a_bad_binding_costs_only_its_own_action()
    {
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);
        settings.Bindings.Rebind(InputAction.Horn, Key.G);
        settings.Bindings.Rebind(InputAction.Throttle, Key.I);
        var next = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(next);
        Assert.Equal([Key.G], next.Bindings.KeysOf(InputAction.Horn));
        Assert.Equal([Key.I, Key.Up], next.Bindings.KeysOf(InputAction.Throttle));
        Assert.Empty(_w.Runtime.Log.Errors);

        // One good entry of each form, then one bad entry of each kind; an action of another version is passed over.
        File.WriteAllText(FilePath, "{\"MusicVolume\": 0.3, \"Bindings\": {\"Horn\": \"G\", \"Throttle\": [\"i\", \"Up\"], "
            + "\"Trunk\": \"NoSuchKey\", \"Pause\": 5, \"Jump\": [\"Space\", {\"x\": [1]}], \"LeftDoor\": \"Escape\", "
            + "\"RightDoor\": [], \"Map\": \"7\", \"Teleport\": \"K\", \"3\": \"K\"}, \"KeySteering\": 0.5}");
        var read = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(read);

        Assert.Equal([Key.G], read.Bindings.KeysOf(InputAction.Horn));
        // The file says "i" in lower case, so key names are read without regard to case.
        Assert.Equal([Key.I, Key.Up], read.Bindings.KeysOf(InputAction.Throttle));
        // The six bad entries, in order: an unknown key name, a number, a list with an object in
        // it, Escape, an empty list, and a number written as text. The last one matters because
        // .NET's enum parsing would accept "7" as a value. Jump loses its whole list although
        // Space in it is good.
        foreach (var a in new[] { InputAction.Trunk, InputAction.Pause, InputAction.Jump, InputAction.LeftDoor, InputAction.RightDoor, InputAction.Map })
            Assert.Equal(ActionMap.Default(a).Keys, read.Bindings.KeysOf(a));
        Assert.Equal(0.3f, read.MusicVolume);
        // This key stands after the bindings in the file, so it shows that reading went on past
        // them.
        Assert.Equal(0.5f, read.KeySteering);
        // The names are joined in the order of the file, within one error.
        Assert.Contains("Bindings.Trunk, Bindings.Pause, Bindings.Jump, Bindings.LeftDoor, Bindings.RightDoor, Bindings.Map", Assert.Single(_w.Runtime.Log.Errors), StringComparison.Ordinal);
        Assert.Single(SaveFiles.Asides(FilePath));
        // Written again with what was read: the next start reads it cleanly.
        var again = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(again);
        Assert.Equal([Key.G], again.Bindings.KeysOf(InputAction.Horn));
        Assert.Single(_w.Runtime.Log.Errors);
    }

    [Theory]
    [InlineData("{\"Bindings\": \"all of them\"}", "bad values for Bindings", "H")]
    [InlineData("{\"Bindings\": [\"H\"]}", "bad values for Bindings", "H")]
    [InlineData("{\"Bindings\": {\"Horn\": \"G\", ", "broken", "G")]
    public void Bindings_that_are_not_an_object_or_break_off_keep_the_defaults_of_what_they_miss(string text, string named, string horn)
    {
        File.WriteAllText(FilePath, text);
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);

        Assert.Equal([Key.W, Key.Up], settings.Bindings.KeysOf(InputAction.Throttle));
        // H is the default. In the broken file Horn was read as G before the text ended, so that
        // binding is kept, while Throttle, which was not reached, has its default.
        Assert.Equal(horn, ActionMap.KeyName(settings.Bindings.Primary(InputAction.Horn)));
        Assert.Contains(named, Assert.Single(_w.Runtime.Log.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(HostileKind.Fifo)]
    [InlineData(HostileKind.Folder)]
    [InlineData(HostileKind.DeviceLink)]
    [InlineData(HostileKind.OtherFileLink)]
    public void A_settings_file_that_is_not_a_regular_file_is_set_aside_unread(HostileKind kind)
    {
        // Opening a pipe for reading waits until someone writes to it, so the kind of file has to
        // be found out before it is opened, or the start would hang.
        SaveFiles.Make(kind, FilePath);
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);

        Assert.Equal(1f, settings.MasterVolume);
        Assert.Matches("settings.json' is (a folder|not a regular file); the original is kept as '.*settings.json.corrupt-", Assert.Single(_w.Runtime.Log.Errors));
        Assert.Single(SaveFiles.Asides(FilePath));
        // Setting the thing aside has freed the name, so this change must create a plain file that
        // can be read back.
        settings.MusicVolume = 0.5f;
        Assert.Contains("0.5", File.ReadAllText(FilePath), StringComparison.Ordinal);
        // Had the link stayed in place, the write above would have gone through it into the other
        // file.
        if (kind == HostileKind.OtherFileLink) Assert.Equal(SaveFiles.OtherText, File.ReadAllText(SaveFiles.OtherFile(FilePath)));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_reads_whole_and_quietly()
    {
        // The mark puts three bytes before the opening brace, which .NET's JSON reader refuses if
        // they aren't skipped.
        File.WriteAllText(FilePath, "{\"MusicVolume\": 0.3, \"Width\": 1920, \"Height\": 1080}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);

        Assert.Equal(0.3f, settings.MusicVolume);
        Assert.Equal((1920, 1080), (settings.Width, settings.Height));
        Assert.Empty(_w.Runtime.Log.Errors);
    }

    [Fact]
    public void Values_out_of_range_in_a_hand_edited_file_are_brought_back_into_range()
    {
        // The numbers are well formed, so they are limited rather than dropped: 7 becomes 1, a
        // width of 10 becomes 640, and the other two end at their named limits.
        File.WriteAllText(FilePath, "{\"MasterVolume\": 7, \"LookSensitivity\": -2, \"Width\": 10, \"KeySteering\": 99}");
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);
        Assert.Equal(1f, settings.MasterVolume);
        Assert.Equal(PlayerSettings.MinLook, settings.LookSensitivity);
        Assert.Equal(640, settings.Width);
        Assert.Equal(PlayerSettings.MaxSteering, settings.KeySteering);
    }

    [Theory]
    [InlineData("{\"WindowX\": 2147483647, \"WindowY\": 10}")]
    [InlineData("{\"WindowX\": 10, \"WindowY\": -900000}")]
    [InlineData("{\"WindowX\": null, \"WindowY\": 10}")]
    public void A_window_position_far_off_any_desktop_or_half_given_leaves_the_placing_to_the_system(string text)
    {
        File.WriteAllText(FilePath, text);
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);
        // Both coordinates go, even where one of them is a good 10: a position counts as a pair.
        // Nothing is logged either, unlike for a value of the wrong type.
        Assert.Equal((null, null), (settings.WindowX, settings.WindowY));
        Assert.Empty(_w.Runtime.Log.Errors);
    }

    [Fact]
    public void The_screen_size_belongs_to_the_machine_and_is_not_written()
    {
        var settings = new PlayerSettings();
        new SettingsStore(_w.DataDir, _w.Runtime.Log).Attach(settings);
        settings.ScreenSize = (1280, 720);
        // Changing a setting that is stored makes sure a file has been written after the screen
        // size was set; otherwise there would be nothing to look into.
        settings.VSync = false;
        Assert.DoesNotContain("ScreenSize", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.DoesNotContain("OfferedResolutions", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }
}
