/*
 * Checks that Log keeps the newest entries up to KeepLines while ErrorCount goes on counting, and
 * that a failing log file does not stop errors being kept in memory.
 */
using CityCab.Engine.Logging;

namespace CityCab.Tests.Engine;

public sealed class LogTests
{
    [Fact]
    public void Errors_are_kept_to_the_cap_like_lines_and_all_are_counted()
    {
        using var log = new Log(null, console: false) { KeepLines = 5 };

        for (int i = 1; i <= 12; i++) log.Error($"fault {i}");

        Assert.Equal(["fault 8", "fault 9", "fault 10", "fault 11", "fault 12"], log.Errors);
        Assert.Equal(5, log.Lines.Count);
        Assert.Equal(12, log.ErrorCount);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_loses_its_lines_but_never_throws()
    {
        // Writes to /dev/full fail as if the disk were full; where that device is missing, the
        // test returns early and passes unchecked.
        if (!File.Exists("/dev/full")) return;
        var log = new Log("/dev/full", console: false);

        for (int i = 0; i < 500; i++) log.Info(new string('x', 100));
        log.Error("still here");
        log.Dispose();

        Assert.Equal(["still here"], log.Errors);
    }
}
