/*
 * Checks the scripted input timeline: LoadScript, LoadScriptFile and At add timed steps, and Poll
 * runs those due by the given time against an InputFrame. Refused scripts must throw and leave
 * PendingScriptSteps at 0, so a bad script is never half loaded. The messages are compared closely
 * because they carry the file name, the line number and the reason.
 */
using Xunit;
using DrivingSchool.Engine.Tests.Storage;
using DrivingSchool.Testing;

namespace DrivingSchool.Engine.Tests.Input;

public sealed class ScriptedInputTests
{
    /// <summary>
    /// Upper limit on waiting for a file load. It is reached when a load hangs, so its length does
    /// not slow a passing run.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// "-0" passes because it compares equal to zero. "1e400" is too large for a double and parses
    /// to infinity, so it falls with the other values that are not finite. "1,5" shows that a
    /// decimal comma is not accepted.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("2.5", true)]
    [InlineData("1e3", true)]
    [InlineData("-0", true)]
    [InlineData("NaN", false)]
    [InlineData("nan", false)]
    [InlineData("Infinity", false)]
    [InlineData("-Infinity", false)]
    [InlineData("1e400", false)]
    [InlineData("-1", false)]
    [InlineData("-0.001", false)]
    [InlineData("1,5", false)]
    [InlineData("0x10", false)]
    [InlineData("soon", false)]
    public void A_step_time_is_a_finite_number_of_seconds_from_zero(string time, bool accepted)
    {
        var input = new ScriptedInput();
        string script = $"{time} key-press A\n";
        if (accepted)
        {
            input.LoadScript(script, "drive.txt");
            Assert.Equal(1, input.PendingScriptSteps);
            return;
        }
        var e = Assert.Throws<FormatException>(() => input.LoadScript(script, "drive.txt"));
        Assert.StartsWith("drive.txt:1: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("is not a time", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, input.PendingScriptSteps);
    }

    /// <summary>
    /// A bad time from code is an argument error, not a FormatException, as there is no script line
    /// to quote.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-0.5)]
    public void A_step_scheduled_from_code_needs_a_time_too(double time) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScriptedInput().At(time, _ => { }));

    [Fact]
    public void Steps_run_once_each_in_time_order_and_in_the_order_given_at_one_time()
    {
        var input = new ScriptedInput();
        var ran = new List<string>();
        input.At(2, _ => ran.Add("b"));
        input.At(0.5, _ => ran.Add("a"));
        input.At(2, _ => ran.Add("c"));
        // By the time this step runs, time 0 has passed, so the step it adds is overdue from the
        // start.
        input.At(1, s => { ran.Add("x"); s.At(0, _ => ran.Add("late")); });
        // A script read later joins the same timeline: its lines run by time, not by their order in the file.
        input.LoadScript("3 key-down W\n1.5 key-press Space\n");
        var frame = new InputFrame();

        input.Poll(frame, 0.6);
        Assert.Equal(["a"], ran);
        // The limit is inclusive: x at 1, Space at 1.5 and both steps at exactly 2 run, while W at
        // 3 waits. Steps b and c share a time and keep the order in which they were added.
        input.Poll(frame, 2);
        Assert.Equal(["a", "x", "b", "c"], ran);
        Assert.True(frame.KeysTapped[(int)Key.Space]);
        Assert.False(frame.KeysDown[(int)Key.W]);
        // A step added by a step that is already due runs in the next frame.
        input.Poll(new InputFrame(), 2);
        Assert.Equal(["a", "x", "b", "c", "late"], ran);
        var last = new InputFrame();
        // One poll may jump far past a step's time; the step at 3 still runs, and key-down leaves
        // the key held.
        input.Poll(last, 10);
        Assert.True(last.KeysDown[(int)Key.W]);
        Assert.Equal(0, input.PendingScriptSteps);
    }

    [Theory]
    [InlineData("0 key-down \u001b[31mred", "\\x1B[31mred")]
    [InlineData("0 k\u0007ey-up A", "k\\x07ey-up")]
    [InlineData("0 key-press \u202eA", "\\u{202E}A")]
    [InlineData("\u0000\u0001 click", "\\x00\\x01")]
    public void A_bad_line_is_quoted_with_its_control_characters_escaped(string line, string shown)
    {
        var e = Assert.Throws<FormatException>(() => new ScriptedInput().LoadScript("# a comment\n" + line, "bin\u001b.txt"));
        Assert.StartsWith("bin\\x1B.txt:2: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(shown, e.Message, StringComparison.Ordinal);
        // The Format category is checked too because char.IsControl is false for U+202E.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format);
    }

    [Fact]
    public void A_script_with_more_steps_than_the_cap_is_refused_whole()
    {
        var input = new ScriptedInput();
        // One step over the cap. The error names the first line too many, and the steps before it
        // must not stay queued.
        string script = string.Concat(Enumerable.Repeat("0 key-press A\n", ScriptedInput.MaxScriptSteps + 1));
        var e = Assert.Throws<FormatException>(() => input.LoadScript(script, "many.txt"));
        Assert.Contains($"many.txt:{ScriptedInput.MaxScriptSteps + 1}: more than {ScriptedInput.MaxScriptSteps} steps", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, input.PendingScriptSteps);
    }

    /// <summary>
    /// These are labels, not paths; the test sets up each case itself, and "binary" is handled by
    /// the default branch.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new() { "named pipe", "device", "folder", "too large", "binary" };

    /// <summary>
    /// Each is refused with its reason and none is waited on: a named pipe without a writer would
    /// hold an ordinary open for ever, and /dev/zero never ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public async Task A_script_file_that_is_no_small_regular_text_file_is_refused_at_once(string what)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "named pipes and /dev/zero are Unix files");
        using var folder = new TempFolder();
        string path = folder.File("script.txt");
        string reason;
        switch (what)
        {
            case "named pipe":
                NamedPipe.Create(path);
                reason = $"{path} is a named pipe, not a regular file";
                break;
            case "device":
                path = "/dev/zero";
                reason = "/dev/zero is a device, not a regular file";
                break;
            case "folder":
                Directory.CreateDirectory(path);
                reason = $"{path} is a folder, not a regular file";
                break;
            case "too large":
                // SetLength gives the file one byte more than the limit without writing that much
                // content.
                using (var big = File.Create(path)) big.SetLength(ScriptedInput.MaxScriptBytes + 1L);
                reason = $"{path} is larger than {ScriptedInput.MaxScriptBytes >> 20} MB";
                break;
            default:
                File.WriteAllBytes(path, [0x30, 0x20, 0x74, 0x79, 0x70, 0x65, 0x20, 0x89, 0x50, 0x4E, 0x47, 0x1B, 0x5B, 0x32, 0x4A]);
                // Offsets count from zero, so seven bytes come before the one that is reported.
                reason = $"{path} is not text (byte 0x89 at offset 7)";
                break;
        }
        var input = new ScriptedInput();
        // A read that never returns fails the wait, not the whole run.
        var ct = TestContext.Current.CancellationToken;
        // Once the load is running, the token can end the wait but not the load itself. A hang
        // surfaces as a TimeoutException, which fails the test because exactly an IOException is
        // expected.
        var e = await Assert.ThrowsAsync<IOException>(() => Task.Run(() => input.LoadScriptFile(path), ct).WaitAsync(Patience, ct));
        Assert.Equal(reason, e.Message);
        Assert.Equal(0, input.PendingScriptSteps);
    }

    [Fact]
    public void A_script_file_in_UTF_8_with_a_byte_order_mark_is_read()
    {
        using var folder = new TempFolder();
        string path = folder.File("drive.txt");
        // The mark is part of the string and the encoder's own is switched off, so the file starts
        // with exactly one. The lines end in \r\n, which must not end up in the typed text.
        File.WriteAllText(path, "\uFEFF0.5 type Fahrschüler\r\n1 key-press Escape\r\n", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        var input = new ScriptedInput();
        input.LoadScriptFile(path);
        Assert.Equal(2, input.PendingScriptSteps);
        var frame = new InputFrame();
        // Polling at exactly 0.5 runs the first step; the Escape step at 1 stays pending.
        input.Poll(frame, 0.5);
        Assert.Equal("Fahrschüler", new string([.. frame.TypedCharacters]));
    }
}
