using System.CommandLine;
using Lumaron.Desktop;

var commandLine = new DesktopCommandLine();
commandLine.Root.SetAction(result =>
{
    var options = commandLine.Read(result, out var errors);
    if (errors.Count > 0) return Refuse(errors);
    using var session = new DesktopSession(options);
    var stopping = false;
    Console.CancelKeyPress += (_, e) =>
    {
        // The first Ctrl+C ends the run cleanly (screenshot, summary); a second one ends it at once.
        if (stopping) return;
        stopping = true;
        e.Cancel = true;
        session.RequestStop();
    };
    // A service manager or a host ending the process asks with SIGTERM: the same clean end, recordings written.
    using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
    {
        if (stopping) return;
        stopping = true;
        context.Cancel = true;
        session.RequestStop();
    });
    return session.Run();
});

var parsed = commandLine.Root.Parse(args);
// Refused here rather than by the parser's own handler, so an unusable device gets its own exit code.
if (parsed.Errors.Count > 0) return Refuse(parsed.Errors.Select(e => e.Message).ToList());
return parsed.Invoke();

static int Refuse(List<string> errors)
{
    foreach (var e in errors) Console.Error.WriteLine("lumaron: " + e);
    Console.Error.WriteLine("lumaron: --help lists the options");
    return DesktopCommandLine.ExitCodeFor(errors);
}
