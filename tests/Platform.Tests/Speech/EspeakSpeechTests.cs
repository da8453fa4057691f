using System.Runtime.Versioning;
using System.Text;
using DrivingSchool.Platform.Speech;

namespace DrivingSchool.Platform.Tests.Speech;

/// <summary>
/// The espeak-ng voice against a fake "espeak-ng" script put first on a search path of the test's
/// own: the script writes down what it was given, so the tests see exactly what the program would.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class EspeakSpeechTests : IDisposable
{
    /// <summary>
    /// An upper bound for polling only; a wait ends as soon as its condition holds.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    readonly string _folder = Path.Combine(Path.GetTempPath(), "ds-speech-" + Guid.NewGuid().ToString("N"));
    readonly GameLog _log = GameLog.InMemory();

    public EspeakSpeechTests()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the fake program is a shell script");
        // Creates the test's folder along with it. The bin folder is left to the methods that
        // write a fake.
        Directory.CreateDirectory(Out);
    }

    string Bin => Path.Combine(_folder, "bin");

    string Out => Path.Combine(_folder, "out");

    /// <summary>The fake's folder first, then this process's PATH so the script finds its own tools.</summary>
    string SearchPath => Bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");

    /// <summary>Writes the fake program; <paramref name="body"/> sees the text as $2 and the out folder as $OUT.</summary>
    void FakeProgram(string body)
    {
        // Does nothing if the folder exists, so a test can call this again to swap the fake while
        // a voice is in use.
        Directory.CreateDirectory(Bin);
        string script = Path.Combine(Bin, EspeakSpeech.ProgramName);
        // The folder goes into the script in single quotes, so spaces in it do no harm, but it
        // must not contain a single quote itself.
        File.WriteAllText(script, "#!/bin/sh\nOUT='" + Out + "'\n" + body + "\n");
        // A newly written file has no execute permission, and without it the search would not
        // accept the script.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>A fake that saves its arguments, one file per run: n.args holds the count, n.text the last one.</summary>
    void RecordingProgram(double seconds = 0) => FakeProgram(
        "printf 'start %s\\n' \"$2\" >> \"$OUT/order.log\"\n" +
        (seconds > 0 ? $"sleep {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n" : "") +
        "n=$(ls \"$OUT\" | grep -c '\\.text$')\n" +
        "printf '%s' \"$#\" > \"$OUT/$n.args\"\n" +
        "printf '%s' \"$2\" > \"$OUT/$n.text\"\n" +
        "printf 'end %s\\n' \"$2\" >> \"$OUT/order.log\"");

    /// <summary>A program that is there and may be run, but whose start fails: its interpreter does not exist.</summary>
    void BrokenProgram()
    {
        Directory.CreateDirectory(Bin);
        string script = Path.Combine(Bin, EspeakSpeech.ProgramName);
        File.WriteAllText(script, "#!/nonexistent/interpreter\n");
        // Being executable gets the file past the search, so the failure comes when a line is
        // started and not when the program is looked up.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// SpinUntil returns false when time runs out, which fails the assertion; the text passed in
    /// completes the sentence "timed out waiting until".
    /// </summary>
    static void WaitFor(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Patience), "timed out waiting until " + what);

    /// <summary>
    /// A run names its files after the number of texts already there, so the first is 0. The shell
    /// creates a text file before filling it and logs the end later still, so callers also wait for
    /// IsSpeaking to turn false before they read anything.
    /// </summary>
    int Runs => Directory.GetFiles(Out, "*.text").Length;

    /// <summary>
    /// Each text would be changed by a different mistake: quotes and substitutions by a shell in
    /// between, line ends and outer spaces by trimming or splitting, umlauts and the emoji by a
    /// wrong encoding, and the leading dash by being taken for an option.
    /// </summary>
    public static TheoryData<string> AwkwardTexts => new()
    {
        "plain words",
        "it's \"quoted\" and 'single'",
        "$(touch /tmp/never) `id` $HOME ; rm -rf x && echo y | cat",
        "two\nlines\r\nand a tab\there",
        "Fahrschüler fährt über die Straße – 駐車 🚗",
        "-20 starts with a dash",
        "  spaces around  ",
    };

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void The_text_reaches_the_program_as_one_argument_byte_for_byte(string text)
    {
        RecordingProgram();
        using var speech = new EspeakSpeech(_log, SearchPath);
        Assert.Equal(Path.Combine(Bin, EspeakSpeech.ProgramName), speech.ProgramPath);

        speech.Speak(text);
        WaitFor(() => Runs == 1 && !speech.IsSpeaking, "the line was read");

        // The end-of-options marker, then the line.
        Assert.Equal("2", File.ReadAllText(Path.Combine(Out, "0.args")));
        // Compared as bytes, since decoding both sides to text could hide an encoding difference.
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(Path.Combine(Out, "0.text")));
        // This file would exist if a shell had run the substitution in the third text.
        Assert.False(File.Exists("/tmp/never"));
    }

    [Fact]
    public void Queued_lines_are_read_one_after_another_in_order_and_empty_ones_never_run()
    {
        // The pause sits between the start and end entries of the log. It keeps the queue filled
        // while the counts are checked, and lets two overlapping readings show as mixed entries.
        RecordingProgram(seconds: 0.2);
        using var speech = new EspeakSpeech(_log, SearchPath);

        speech.Speak("one");
        // Never queued, so the count below is 3 if the worker has not yet taken "one" and 2 if it
        // has.
        speech.Speak("");
        speech.Speak("two");
        speech.Speak("three");
        Assert.True(speech.IsSpeaking);
        // A worker takes the first line off the queue to start it.
        Assert.InRange(speech.QueuedCount, 2, 3);
        WaitFor(() => Runs == 3 && !speech.IsSpeaking, "three lines were read");

        // Each end must come before the next start, which proves that the readings did not overlap
        // as well as their order.
        Assert.Equal(["start one", "end one", "start two", "end two", "start three", "end three"],
            File.ReadAllLines(Path.Combine(Out, "order.log")));
        Assert.Equal(0, speech.QueuedCount);
    }

    /// <summary>
    /// The limit counts UTF-16 units and a break keeps its space or newline with the piece before
    /// it. "One. Two. " fills exactly 10; "alpha beta gamma" goes back from 12 to the space after
    /// "beta", giving 11. With no break to use, the cut falls at the limit, as in "abcd". In the
    /// last row a cut at 3 would split the emoji's two units, so the first piece ends after "ab".
    /// </summary>
    [Theory]
    [InlineData("a short line", 20, new[] { "a short line" })]
    [InlineData("One. Two. Three.", 10, new[] { "One. Two. ", "Three." })]
    [InlineData("line one\nline two", 12, new[] { "line one\n", "line two" })]
    [InlineData("alpha beta gamma", 12, new[] { "alpha beta ", "gamma" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab\U0001F697cd", 3, new[] { "ab", "\U0001F697c", "d" })]
    public void A_long_line_is_cut_into_pieces_at_sentences_then_words_that_join_back_into_it(string text, int max, string[] pieces)
    {
        var cut = EspeakSpeech.Pieces(text, max).ToArray();
        Assert.Equal(pieces, cut);
        Assert.Equal(text, string.Concat(cut));
    }

    [Fact]
    public void A_line_longer_than_one_argument_may_be_is_read_piece_by_piece_and_the_next_line_after_it()
    {
        RecordingProgram();
        using var speech = new EspeakSpeech(_log, SearchPath);
        // 200 KB: far over the 128 KB one argument may hold on Linux.
        string line = string.Concat(Enumerable.Range(0, 8000).Select(i => $"Sentence {i:00000} of the lesson. "));
        // Each sentence has 30 characters, 240,000 in all. The number of pieces is asked of the
        // same method the voice's limit belongs to, so the test holds if that limit changes.
        int pieces = EspeakSpeech.Pieces(line, EspeakSpeech.MaxPieceLength).Count();

        speech.Speak(line);
        speech.Speak("the next line");
        WaitFor(() => Runs == pieces + 1 && !speech.IsSpeaking, "every piece and the next line were read");

        // Runs do not overlap, so file n holds the nth piece and the highest number belongs to the
        // line spoken last.
        var read = Enumerable.Range(0, pieces + 1).Select(n => File.ReadAllText(Path.Combine(Out, $"{n}.text"))).ToArray();
        Assert.All(read, r => Assert.InRange(r.Length, 1, EspeakSpeech.MaxPieceLength));
        Assert.Equal(line, string.Concat(read[..pieces]));
        Assert.Equal("the next line", read[^1]);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_line_that_cannot_be_started_is_dropped_and_the_next_line_is_read()
    {
        BrokenProgram();
        using var speech = new EspeakSpeech(_log, SearchPath);
        speech.Speak("lost");
        WaitFor(() => _log.Lines.Count == 1 && !speech.IsSpeaking, "the failed start was logged");
        Assert.Contains("speech: a line could not be read", _log.Lines[0], StringComparison.Ordinal);

        // Replaces the broken script at the same path. The voice is not created again, so this
        // shows that one failed start does not make it give up the program.
        RecordingProgram();
        speech.Speak("read");
        WaitFor(() => Runs == 1 && !speech.IsSpeaking, "the next line was read");
        // Number 0, because the broken script never ran and so left no text file.
        Assert.Equal("read", File.ReadAllText(Path.Combine(Out, "0.text")));
        Assert.NotNull(speech.ProgramPath);
    }

    [Fact]
    public void A_program_that_fails_line_after_line_is_given_up_for_the_run_and_one_that_is_gone_at_once()
    {
        BrokenProgram();
        using var speech = new EspeakSpeech(_log, SearchPath);
        // Two lines more than the voice tolerates. They must be dropped silently, so the log holds
        // exactly one entry per counted failure and the last entry also announces the silence.
        for (int i = 0; i < EspeakSpeech.FailuresBeforeSilence + 2; i++)
            speech.Speak($"line {i}");
        WaitFor(() => speech.ProgramPath is null && !speech.IsSpeaking, "the voice gave up");
        Assert.Equal(EspeakSpeech.FailuresBeforeSilence, _log.Lines.Count);
        Assert.Contains("spoken lines are shown as text only", _log.Lines[^1], StringComparison.Ordinal);

        // A log of its own, because the first voice has already filled the shared one with the
        // same message.
        using var log = GameLog.InMemory();
        RecordingProgram();
        using var gone = new EspeakSpeech(log, SearchPath);
        // Deleted after the voice has found it, so the loss shows only when a line is started. A
        // missing program ends the voice at the first line, without the repeated tries a failing
        // one gets.
        File.Delete(Path.Combine(Bin, EspeakSpeech.ProgramName));
        gone.Speak("nobody reads this");
        WaitFor(() => gone.ProgramPath is null && !gone.IsSpeaking, "the voice gave up");
        Assert.Single(log.Lines, l => l.Contains("spoken lines are shown as text only", StringComparison.Ordinal));
        Assert.Equal(0, Runs);
    }

    [Fact]
    public void Stop_kills_the_line_being_read_with_its_children_and_drops_the_queue()
    {
        // The shell starts a sleep in the background, writes down both process ids and waits.
        // Killing only the shell would leave the sleep running, which is the case this test must
        // notice.
        FakeProgram("echo $$ > \"$OUT/shell.pid\"\nsleep 60 &\necho $! > \"$OUT/sleep.pid\"\nwait");
        using var speech = new EspeakSpeech(_log, SearchPath);
        speech.Speak("a very long line");
        speech.Speak("never read");
        WaitFor(() => PidIn("sleep.pid") > 0 && PidIn("shell.pid") > 0, "the fake started its child");
        int shell = PidIn("shell.pid"), sleeper = PidIn("sleep.pid");
        // Both have to be alive before Stop, or finding them gone afterwards would prove nothing.
        Assert.True(IsRunning(shell) && IsRunning(sleeper));

        speech.Stop();

        // Checked without waiting: speaking and queue must be cleared when Stop returns. The
        // processes themselves may take a moment to vanish, so they are polled.
        Assert.False(speech.IsSpeaking);
        Assert.Equal(0, speech.QueuedCount);
        WaitFor(() => !IsRunning(shell) && !IsRunning(sleeper), "the fake and its child are gone");
        // That something does not happen cannot be polled for, so a queue kept by mistake gets
        // time to start its next line.
        Thread.Sleep(300);
        Assert.False(speech.IsSpeaking, "the dropped line did not start");
    }

    [Fact]
    public void Dispose_stops_the_line_and_later_lines_are_ignored()
    {
        // With exec the sleep takes over the shell's process and its id, so one id is enough to
        // follow here.
        FakeProgram("echo $$ > \"$OUT/shell.pid\"\nexec sleep 60");
        var speech = new EspeakSpeech(_log, SearchPath);
        speech.Speak("long");
        WaitFor(() => PidIn("shell.pid") > 0, "the fake started");
        int shell = PidIn("shell.pid");

        speech.Dispose();
        // Must neither throw nor start a reading once the voice is disposed.
        speech.Speak("after the end");

        Assert.False(speech.IsSpeaking);
        WaitFor(() => !IsRunning(shell), "the fake is gone");
    }

    [Fact]
    public void Without_the_program_it_is_silent_and_says_so_once()
    {
        Directory.CreateDirectory(Bin);
        // A file of that name that cannot be run does not count.
        File.WriteAllText(Path.Combine(Bin, EspeakSpeech.ProgramName), "#!/bin/sh\n");
        File.SetUnixFileMode(Path.Combine(Bin, EspeakSpeech.ProgramName), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // This process's PATH is left out on purpose, so an espeak-ng installed on the machine
        // cannot be found instead.
        using var speech = new EspeakSpeech(_log, Bin + Path.PathSeparator + "relative/folder");

        speech.Speak("hello");
        speech.Speak("again");
        speech.Stop();

        Assert.Null(speech.ProgramPath);
        Assert.False(speech.IsSpeaking);
        // Two lines and a stop, yet one entry: the missing program is not reported again for each
        // line.
        Assert.Single(_log.Lines);
        Assert.Contains(EspeakSpeech.NotFoundMessage, _log.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Engines_are_silent_until_a_voice_is_installed_and_keep_their_own()
    {
        using var first = new GameEngine();
        using var second = new GameEngine();
        // This voice is never asked to speak; only its identity is compared.
        var voice = new EspeakSpeech(null, "");
        Assert.IsType<SilentSpeech>(Voice.For(first));

        Voice.Install(first, voice);
        Assert.Same(voice, Voice.For(first));
        Assert.IsType<SilentSpeech>(Voice.For(second));
        // Installing null takes the voice away again, and the engine falls back to the silent one.
        Voice.Install(first, null);
        Assert.IsType<SilentSpeech>(Voice.For(first));
    }

    /// <summary>
    /// Gives 0 while the file is missing, still empty or unreadable at that moment, so callers can
    /// poll until the value is positive.
    /// </summary>
    int PidIn(string file)
    {
        string path = Path.Combine(Out, file);
        try
        {
            return File.Exists(path) && int.TryParse(File.ReadAllText(path).Trim(), out int pid) ? pid : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Alive and not a zombie waiting to be reaped (a container's first process may never reap it).</summary>
    static bool IsRunning(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The line reads like "4711 (sleep) S 1": id, name in parentheses, state. A name may
            // itself contain spaces or parentheses, so the search starts from the last closing
            // one, here at index 11, and the state letter stands two further on, at 13.
            char state = stat[stat.LastIndexOf(')') + 2];
            return state != 'Z' && state != 'X';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A process that has ended and been reaped has no stat file, so failing to read it
            // counts as not running.
            return false;
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            // A process that is still ending can hold up the delete, and that must not fail a test
            // whose assertions have passed.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
