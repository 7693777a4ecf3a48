using Lumaron.Platform.Host;

namespace Lumaron.Desktop;

/// <summary>One event the module sent, with when it arrived in module time and on the wall clock.</summary>
public sealed record HostEvent(string Id, string Payload, double ModuleTime, long Frame, DateTime WallClock);

/// <summary>
/// The host's bridge class as the module reaches it: every event is kept in order and handed to
/// whoever listens (stdout, the panel's log, a scenario's expectations).
/// </summary>
public sealed class HostEventHub
{
    private readonly List<HostEvent> _events = new();
    public event Action<HostEvent> Received;

    /// <summary>Keep every event for later questions (scenarios); a long interactive run only passes them on.</summary>
    public bool KeepHistory = true;

    public IReadOnlyList<HostEvent> Events => _events;

    /// <summary>Registers the bridge class under <paramref name="className"/> for the current engine.</summary>
    public void Register(string className, EngineRuntime engine)
    {
        HostClasses.Register(className, new DelegateHostClass().On(HostSettings.HostMethod, args => Receive(args, engine)));
    }

    private void Receive(string[] args, EngineRuntime engine)
    {
        if (args == null || args.Length == 0) throw new ArgumentException("an event needs its identifier");
        Add(new HostEvent(args[0], args.Length > 1 ? args[1] : null, engine.Time.SinceStartDouble, engine.Time.FrameCount, DateTime.Now));
    }

    public void Add(HostEvent e)
    {
        if (KeepHistory) _events.Add(e);
        Received?.Invoke(e);
    }
}
