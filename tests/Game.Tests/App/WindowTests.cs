/*
 * Runs the application as a process of its own, has it take a screenshot and quit, then checks the
 * exit code, the log on standard error and the picture file.
 */
using DrivingSchool.Game.Tests.Support;

namespace DrivingSchool.Game.Tests.App;

public sealed class WindowTests
{
    [Fact]
    public void The_window_reaches_the_main_menu_and_saves_a_screenshot()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Skip("no display to open a window on");
        using var dir = new TempDir();
        string shot = dir.File("menu.png");
        // The picture is asked for at 5 and the exit at 5.5, so the file is read only after the
        // process has ended.
        using var p = new AppProcess(["--data-dir", dir.Path, "--screenshot-at", $"5={shot}", "--quit-after", "5.5"]);
        int code = p.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(code == 0, p.StandardError);
        Assert.Contains("scene 'Mode Selection' is active", p.StandardError, StringComparison.Ordinal);
        Assert.Contains("first frame drawn", p.StandardError, StringComparison.Ordinal);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 10_000, $"screenshot of {bytes.Length} bytes");
        // These four bytes open each PNG file.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
    }
}
