using System.Reflection;

namespace Lumaron.Engine.Core;

/// <summary>
/// Delivers a call by name to an object of the loaded scenes: the way a native host reaches
/// scene code ("call method M with text T on the object named O").
/// </summary>
public static class MessageDelivery
{
    /// <summary>
    /// Calls the public method <paramref name="method"/> taking one string on every component of the
    /// first active object named <paramref name="objectName"/>. False when nothing received it.
    /// Exceptions of the receiver are logged, never passed on.
    /// </summary>
    public static bool Send(string objectName, string method, string argument)
    {
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            Log.Warning($"message {method}: no active object named '{objectName}'");
            return false;
        }
        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, null, new[] { typeof(string) }, null);
            if (m == null) continue;
            delivered = true;
            try { m.Invoke(c, new object[] { argument }); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{method} on '{objectName}'", c); }
        }
        if (!delivered) Log.Warning($"message {method}: '{objectName}' has no receiver");
        return delivered;
    }
}
