namespace Lumaron.Platform.Host;

/// <summary>A class of the host application whose static methods take one or two strings.</summary>
public interface IHostClass
{
    /// <summary>Invokes a static method; throws when the method does not exist or fails.</summary>
    void CallStatic(string method, params string[] args);
}

/// <summary>
/// Host classes by fully qualified name. The desktop host registers its bridge class here; with
/// nothing registered, creating a handle fails just as it does on a platform without the class.
/// </summary>
public static class HostClasses
{
    // One registry per engine, so engines in parallel tests each have their own host.
    private static readonly Lumaron.Engine.Core.EngineLocal<Dictionary<string, IHostClass>> Registry = new(() => new());
    private static Dictionary<string, IHostClass> Registered => Registry.Value;
    private static readonly object Gate = new();

    public static void Register(string className, IHostClass hostClass)
    {
        lock (Gate) Registered[className] = hostClass;
    }

    public static void Unregister(string className)
    {
        lock (Gate) Registered.Remove(className);
    }

    public static void Clear() { lock (Gate) Registered.Clear(); }

    /// <summary>A handle to the named class; throws <see cref="HostClassNotFoundException"/> when it cannot be reached.</summary>
    public static IHostClass Create(string className)
    {
        lock (Gate)
        {
            if (className != null && Registered.TryGetValue(className, out var c)) return c;
        }
        throw new HostClassNotFoundException(className);
    }
}

public sealed class HostClassNotFoundException : Exception
{
    public HostClassNotFoundException(string className) : base($"host class '{className}' not found") { }
}

/// <summary>A host class made of delegates, one per method name.</summary>
public sealed class DelegateHostClass : IHostClass
{
    private readonly Dictionary<string, Action<string[]>> _methods = new();

    public DelegateHostClass On(string method, Action<string[]> body) { _methods[method] = body; return this; }

    public void CallStatic(string method, params string[] args)
    {
        if (!_methods.TryGetValue(method, out var body)) throw new MissingMethodException($"static method '{method}' not found");
        body(args);
    }
}
