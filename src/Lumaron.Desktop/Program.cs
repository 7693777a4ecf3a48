using System.CommandLine;
using Lumaron.Desktop;

var commandLine = new DesktopCommandLine();
commandLine.Root.SetAction(result =>
{
    var options = commandLine.Read(result, out var errors);
    if (errors.Count > 0)
    {
        foreach (var e in errors) Console.Error.WriteLine("lumaron: " + e);
        return DesktopSession.ExitFailed;
    }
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
    return session.Run();
});
return commandLine.Root.Parse(args).Invoke();
