/*
 * Checks how picture bytes are saved under a data folder and how the window library's own files
 * are cleared away. A test's files go into a temporary folder with a random name, so parallel runs
 * don't meet, and the time is passed in so that file names can be foretold. Save answers with a
 * message for the player and hands the path back through its out parameter, which is null when
 * nothing was saved.
 */
using CityCab.Desktop;

namespace CityCab.Tests.Desktop;

public sealed class ScreenshotsTests : IDisposable
{
    private static readonly DateTime At = new(2026, 12, 24, 18, 5, 9, DateTimeKind.Local);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "citycab-tests", Guid.NewGuid().ToString("N"));

    public ScreenshotsTests() => Directory.CreateDirectory(_data);

    public void Dispose()
    {
        // A folder still in use is left behind rather than failing a test that has passed.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private string Shots => Path.Combine(_data, Screenshots.Folder);

    [Fact]
    public void Pictures_go_into_the_screenshots_folder_named_by_date_and_time_and_never_over_an_earlier_one()
    {
        var message = Screenshots.Save(_data, [1, 2, 3], At, out var first);
        Assert.Equal(Path.Combine(Shots, "citycab-2026-12-24_18-05-09.png"), first);
        Assert.Equal("Screenshot saved: " + first, message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first!));

        // Two more in the same second, one name taken by a folder of the player's.
        Directory.CreateDirectory(Path.Combine(Shots, "citycab-2026-12-24_18-05-09-2.png"));
        // The plain name is held by the first picture and "-2" by a folder, so this one must get
        // "-3" and the next "-4". A check for files alone would miss the folder.
        Screenshots.Save(_data, [4], At, out var second);
        Screenshots.Save(_data, [5], At, out var third);
        Assert.Equal(Path.Combine(Shots, "citycab-2026-12-24_18-05-09-3.png"), second);
        Assert.Equal(Path.Combine(Shots, "citycab-2026-12-24_18-05-09-4.png"), third);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first!));
        Assert.Equal([5], File.ReadAllBytes(third!));
    }

    [Fact]
    public void The_window_librarys_own_pictures_are_removed_from_the_working_folder_but_old_files_and_others_stay()
    {
        string[] fresh = ["screenshot001.png", "screenrec002.gif"];
        // Near misses: too old, no digits, four digits, an unrelated name, and a recording with
        // another extension.
        string[] kept = ["screenshot000.png", "screenshot.png", "screenshot1234.png", "notes.txt", "screenrec001.mp4"];
        foreach (var f in fresh.Concat(kept)) File.WriteAllBytes(Path.Combine(_data, f), [1]);
        // This name fits the pattern, so its age is all that keeps it.
        File.SetLastWriteTime(Path.Combine(_data, "screenshot000.png"), DateTime.Now.AddDays(-3));

        Screenshots.RemoveStrays(_data, DateTime.Now);

        // Both sides are sorted because the file system promises no order.
        Assert.Equal(kept.Order(), Directory.EnumerateFiles(_data).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("no data folder", "this run has no data folder")]
    [InlineData("folder is a file", "")]
    [InlineData("no picture", "the picture could not be read from the window")]
    public void A_picture_that_cannot_be_saved_is_a_message_and_leaves_no_file(string fault, string why)
    {
        string? data = _data;
        byte[] png = [1, 2, 3];
        if (fault == "no data folder") data = null;
        // A file sitting where the folder has to go makes creating the folder fail.
        if (fault == "folder is a file") File.WriteAllText(Shots, "not a folder");
        if (fault == "no picture") png = [];

        var message = Screenshots.Save(data, png, At, out var path);

        Assert.Null(path);
        Assert.StartsWith("Screenshot not saved: " + why, message, StringComparison.Ordinal);
        Assert.True(message.Length > "Screenshot not saved: ".Length);
        Assert.False(Directory.Exists(Shots) && Directory.EnumerateFiles(Shots).Any());
    }
}
