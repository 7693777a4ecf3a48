/*
 * Drives the real program as a child process through bad input, early ends and unusable paths,
 * then judges it by exit code, stdout events and stderr text. Cases whose input is known in
 * advance go through Run, which sends stdin in one go, closes it and collects the output. Cases
 * that depend on timing use StartInteractive, which leaves stdin and stdout in the test's hands
 * and gathers stderr in the background. Scratch files go into _dir. Exit code 0 stands for a run
 * that ended normally, even after refused input lines; 1 stands for a failed one.
 */
using System.Diagnostics;
using System.Text;

namespace Lumaron.Desktop.Tests;

/// <summary>The program driven from outside the way hosts misuse it: odd lines, odd folders, a reader that goes away.</summary>
public partial class EndToEndTests
{
    [Fact]
    public void TheHostClassOptionIsWhereTheModuleSendsItsEvents()
    {
        // The option is appended to the shared Stdio arguments, so only the class name differs
        // from an ordinary run. The event has to reach stdout and stderr must not speak of
        // anything dropped.
        var r = Run("{\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"Nope\"}}\n", null,
            Stdio.Concat(new[] { "--host-class", "com.example.Bridge" }).ToArray());

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"Unable to load scene - Nope\"}", r.Stdout);
        Assert.DoesNotContain("dropped", r.Stderr);
    }

    [Fact]
    public void LoneSurrogatesAreReportedLinesAndTheNextLineWorks()
    {
        // The doubled backslash sends the six characters of a JSON escape, not a raw surrogate,
        // which UTF-8 encoding would replace before the program saw it. The third line hides the
        // surrogate inside an object argument; the fourth is good and shows that reading goes on.
        var input = "{\"call\":\"LoadScene\",\"arg\":\"\\ud800\"}\n" +
                    "{\"call\":\"\\ud800\",\"arg\":\"{}\"}\n" +
                    "{\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"\\udc00\"}}\n" +
                    "{\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"Nope\"}}\n";

        var r = Run(input, null, Stdio);

        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.Contains("stdin line 1 ignored: \"arg\" holds a lone surrogate", r.Stderr);
        Assert.Contains("stdin line 2 ignored: \"call\" holds a lone surrogate", r.Stderr);
        Assert.Contains("{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"Unable to load scene - Nope\"}", r.Stdout);
    }

    [Fact]
    public void AScenarioWithALoneSurrogateIsALineNumberedReport()
    {
        var file = Path.Combine(_dir, "surrogate.jsonl");
        File.WriteAllText(file, "{\"t\":0,\"probe\":\"LMHostBridge\"}\n{\"t\":0.1,\"probe\":\"\\udc00\"}\n");

        var r = Run(null, null, "--scenario", file, "--headless");

        Assert.Equal(1, r.ExitCode);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.Contains("surrogate.jsonl: line 2: a string holds a lone surrogate", r.Stderr);
        Assert.Contains("is malformed; nothing was run", r.Stderr);
    }

    [Fact]
    public async Task StdinEndingWhileARequestWaitsFailsTheRunAndTheWaitingLineIsNotCountedAsHandled()
    {
        // Filled by a background handler while the program runs, so it is read only after the
        // final WaitForExit below.
        var stderr = new StringBuilder();
        using var p = StartInteractive(stderr, "--host", "stdio", "--headless", "--fixed-dt", "0.0166667",
            "--permissions", "ask", "--scene", "TestingVideoRecording");
        // Reading starts before anything is written, so a full stdout pipe cannot stall the
        // program while the test sleeps.
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.StandardInput.WriteLine("{\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"Nope\"}}");
        p.StandardInput.Flush();
        // Stdin ends well after the camera request has paused the module.
        Thread.Sleep(3000);
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(60_000), "the run did not end");
        // The overload with a timeout can return before the redirected stderr has been delivered
        // in full. This one also waits for the handlers, so the text checked below is complete.
        p.WaitForExit();

        Assert.Equal(1, p.ExitCode);
        Assert.Contains("standard input has ended and nothing else can answer it", stderr.ToString());
        // The scene request waited behind the dialog and never ran.
        Assert.DoesNotContain("Unable to load scene - Nope", await stdout);
    }

    /// <summary>
    /// The first value picks the branch in the test and labels its failures. "SCENARIO" is replaced
    /// there by the real path, because this static data cannot know the scratch folder of a test
    /// instance.
    /// </summary>
    public static TheoryData<string, string[]> RunEnds => new()
    {
        // how the run ends: stdin closed right after a stop (the file is still being written), or quit while recording
        { "stdin ends", new[] { "--host", "stdio", "--headless", "--scene", "TestingVideoRecording" } },
        { "quit", new[] { "--headless", "--scenario", "SCENARIO" } },
        // terminated (SIGTERM) while recording, as a service manager ends a program
        { "terminated", new[] { "--host", "stdio", "--headless", "--scene", "TestingVideoRecording" } },
    };

    [Theory]
    [MemberData(nameof(RunEnds))]
    public void ARunThatEndsWhileRecordingWritesTheFileAndTellsTheHost(string how, string[] args)
    {
        var scenario = Path.Combine(_dir, "record.jsonl");
        // Recording starts at 0.2 and the run quits at 0.6 without a RecordStop, so the quit
        // itself has to finish the file. Only the "quit" case uses this scenario.
        File.WriteAllText(scenario, """
            {"t":0,"call":"LoadScene","arg":{"sceneName":"TestingVideoRecording"}}
            {"t":0.2,"call":"NativeMessage","arg":{"messageID":"RecordStart"}}
            {"t":0.6,"quit":true}
            """);
        string[] stdout;
        if (how != "quit")
        {
            // As a host does: start once the scene is ready, stop, and end stdin at once.
            using var p = StartInteractive(args);
            var lines = new List<string>();
            // Blocks until a line containing the text arrives and returns it, or returns null at
            // the end of output. Lines passed over are kept in the list too, because the counts at
            // the end of the test need the whole output.
            string WaitFor(string what)
            {
                for (var l = p.StandardOutput.ReadLine(); l != null; l = p.StandardOutput.ReadLine())
                {
                    lines.Add(l);
                    if (l.Contains(what)) return l;
                }
                return null;
            }
            Assert.NotNull(WaitFor("LMHostBridgeSceneReady"));
            p.StandardInput.WriteLine("{\"call\":\"NativeMessage\",\"arg\":{\"messageID\":\"RecordStart\"}}");
            p.StandardInput.Flush();
            Assert.NotNull(WaitFor("LMHostBridgeRecordStarted"));
            // Lets half a second of recording pass before it is ended, so that there is something
            // to put into the file.
            Thread.Sleep(500);
            if (how == "terminated")
            {
                // Process.Kill would send SIGKILL on Unix, which a program cannot handle. The kill
                // command sends SIGTERM, and stdin stays open here, so the signal alone ends the
                // run.
                using var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!;
                kill.WaitForExit();
            }
            else
            {
                p.StandardInput.WriteLine("{\"call\":\"NativeMessage\",\"arg\":{\"messageID\":\"RecordStop\"}}");
                p.StandardInput.Close();
            }
            // No line contains this text, so the call drains stdout to its end and collects the
            // late RecordFinished event. It comes before WaitForExit because a program blocked on
            // a full pipe would not exit.
            WaitFor("no such line: read to the end");
            Assert.True(p.WaitForExit(60_000), "the run did not end");
            Assert.Equal(0, p.ExitCode);
            stdout = lines.ToArray();
        }
        else
        {
            var r = Run(null, null, args.Select(a => a == "SCENARIO" ? scenario : a).ToArray());
            Assert.Equal(0, r.ExitCode);
            stdout = r.Stdout;
        }

        var started = stdout.Count(l => l.Contains("LMHostBridgeRecordStarted"));
        var finished = stdout.Where(l => l.Contains("LMHostBridgeRecordFinished")).ToList();
        Assert.True(started >= 1, $"{how}: no recording started");
        // A recording that was started but not reported as finished, or one reported twice, makes
        // the two counts differ.
        Assert.Equal(started, finished.Count);
        foreach (var line in finished)
        {
            // The payload is the path of the written file. Opening it and decoding one frame shows
            // that the file was completed, which its mere existence would not.
            var path = System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("payload").GetString();
            using var d = Lumaron.Platform.Media.MediaDecoder.Open(path);
            Assert.True(d.HasAudio, $"{how}: {path} has no audio track");
            var frame = new byte[d.FrameBytes];
            Assert.True(d.TryReadVideoFrame(frame, out _), $"{how}: {path} has no frame");
        }
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--cache-dir")]
    public void AnUnusableFolderIsOneLineNamingIt(string option)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // A path below a regular file cannot be created as a folder, whatever rights the user
        // running the tests has. Permission bits would not stop root.
        var folder = Path.Combine(file, "below");

        var r = Run(null, psi => Replace(psi, option, folder), "--host", "none", "--headless", "--frames", "1");

        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"lumaron: {option} '{folder}' cannot be used", r.Stderr);
        // Stack trace lines in .NET begin with this text, so its absence shows that the user got a
        // message and not a dump.
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    /// <summary>
    /// Overwrites the argument that follows the option. The option must already be in the list with
    /// a value after it, as IndexOf gives -1 for a missing one and index 0 would be changed
    /// instead.
    /// </summary>
    private static void Replace(ProcessStartInfo psi, string option, string value)
    {
        var i = psi.ArgumentList.IndexOf(option);
        psi.ArgumentList[i + 1] = value;
    }

    /// <summary>The program with stdin and stdout as pipes the test holds open.</summary>
    private Process StartInteractive(params string[] args) => StartInteractive(new StringBuilder(), args);

    /// <summary>
    /// Stderr is drained all the time, so a talkative program cannot block on it. The handler runs
    /// on other threads, hence the lock, and a null Data only marks the end of the stream.
    /// </summary>
    private Process StartInteractive(StringBuilder stderr, params string[] args)
    {
        var p = Process.Start(ProgramRun.StartInfo(_dir, stdin: true, args))!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Both sizes are whole multiples of 4096, so the newline is the last byte of a block. A reader
    /// that asks for more input before it hands over the line would wait here for good.
    /// </summary>
    [Theory]
    [InlineData(4096)]
    [InlineData(12288)]
    public async Task ALineOfABlockSizeIsAnsweredBeforeTheNextLineArrives(int bytesWithNewline)
    {
        using var p = StartInteractive("--host", "stdio", "--headless", "--fixed-dt", "0.0166667");
        try
        {
            var head = "{\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"Nope\",\"pad\":\"";
            var tail = "\"}}";
            // The padding makes up the difference: for 4096 bytes, 1 goes to the newline, 53 to
            // the head and 3 to the tail, which leaves 4039 letters.
            var line = head + new string('x', bytesWithNewline - 1 - head.Length - tail.Length) + tail;
            Assert.Equal(bytesWithNewline, Encoding.UTF8.GetByteCount(line + "\n"));
            // Writing to the base stream hands the line over as a single block of bytes, without
            // the buffering of the StreamWriter.
            var stdin = p.StandardInput.BaseStream;
            stdin.Write(Encoding.UTF8.GetBytes(line + "\n"));
            stdin.Flush();

            // The host waits for the answer before it writes anything else.
            var answered = Task.Run(() =>
            {
                for (var l = p.StandardOutput.ReadLine(); l != null; l = p.StandardOutput.ReadLine())
                    if (l.Contains("Unable to load scene - Nope")) return true;
                return false;
            });
            var inTime = await Task.WhenAny(answered, Task.Delay(TimeSpan.FromSeconds(60))) == answered;
            // The order matters: after a timeout inTime is false and the reader is not awaited,
            // which could otherwise hang the test.
            Assert.True(inTime && await answered, "no answer to a complete line");
        }
        finally
        {
            // There is no --frames limit, so closing stdin is what lets the program end. Killing
            // it is the fallback when it has not ended within 30 seconds.
            p.StandardInput.Close();
            if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task AClosedStandardOutputEndsTheRunAsFailedAndSaysWhy()
    {
        // Bash connects the program's stdout to a named pipe. The test captures stderr only, so
        // the shell also prints the exit code there.
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        // The single quotes make bash take an argument with spaces, such as a folder path, as one
        // word.
        var program = string.Join(" ", new[] { "dotnet", ProgramRun.Dll, "--data-dir", Path.Combine(_dir, "data"), "--cache-dir", Path.Combine(_dir, "cache") }
            .Concat(Stdio).Select(a => "'" + a + "'"));
        psi.ArgumentList.Add("-c");
        // A pipe whose reader opens it and goes away at once; the first event comes a second later.
        psi.ArgumentList.Add("rm -f out.fifo; mkfifo out.fifo; (exec 3<out.fifo; exec 3<&-) & " +
                             $"(sleep 1; echo '{{\"call\":\"LoadScene\",\"arg\":{{\"sceneName\":\"Nope\"}}}}') | {program} > out.fifo; echo \"exit=$?\" >&2");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the run did not end");
        var text = await stderr;
        Assert.Contains("standard output was closed", text);
        Assert.DoesNotContain("exit=0", text);
        // The program is the last command of the pipeline, so the printed status is its own and
        // not that of the echo feeding it.
        Assert.Contains("exit=1", text);
    }

    [Theory]
    [InlineData("device")]
    [InlineData("fifo")]
    public void AWatermarkThatIsNoRegularFileIsRefusedAndTheSceneStillGetsReady(string kind)
    {
        // This device never runs out of data: reading it to the end would use up memory, which is
        // why the test also looks for OutOfMemoryException.
        var path = "/dev/zero";
        if (kind == "fifo")
        {
            // Nothing writes to this FIFO, so simply opening it for reading would block and the
            // run would hit the time limit in Run.
            path = Path.Combine(_dir, "watermark.png");
            using var mk = Process.Start("mkfifo", path)!;
            mk.WaitForExit();
        }

        // Ninety frames of 1/60 s give the scene 1.5 seconds of module time to get ready.
        var r = Run(null, null, "--host", "stdio", "--headless", "--fixed-dt", "0.0166667", "--frames", "90",
            "--scene", "TestingVideoRecording", "--watermark", path);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains("{\"event\":\"LMHostBridgeSceneReady\"}", r.Stdout);
        Assert.Contains(kind == "fifo" ? "is a FIFO, not a regular file" : "is a character device, not a regular file", r.Stderr);
        Assert.DoesNotContain("OutOfMemoryException", r.Stderr);
    }
}
