using System.Reflection;

namespace Platform.Phone;

/// <summary>How native code answers the game: a method called by name, with a text, on a scene object found by name.</summary>
public interface IMessageSink
{
    void SendMessage(string objectName, string methodName, string argument);
}

/// <summary>
/// Delivers on the main thread (posted from elsewhere) to every behaviour of the first active object of that
/// name that has a public or non-public instance method of that name taking one text, or none.
/// </summary>
public sealed class SceneMessageSink : IMessageSink
{
    public void SendMessage(string objectName, string methodName, string argument)
    {
        if (!Engine.MainThread.IsMainThread)
        {
            Engine.MainThread.Post(() => SendMessage(objectName, methodName, argument));
            return;
        }
        var go = Engine.GameObject.Find(objectName);
        if (go == null)
        {
            Engine.Log.Warning($"[Messages] No object named '{objectName}' for {methodName}.");
            return;
        }
        bool received = false;
        foreach (var b in go.GetComponents<Engine.Behaviour>())
        {
            var m = FindMethod(b.GetType(), methodName);
            if (m == null) continue;
            received = true;
            try { m.Invoke(b, m.GetParameters().Length == 1 ? new object[] { argument } : null); }
            catch (TargetInvocationException ex) { Engine.Log.Exception(ex.InnerException ?? ex); }
        }
        if (!received) Engine.Log.Warning($"[Messages] {methodName} on '{objectName}' has no receiver.");
    }

    private static MethodInfo FindMethod(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = t; type != null; type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}

/// <summary>Records messages instead of delivering them.</summary>
public sealed class RecordingMessageSink : IMessageSink
{
    public List<(string Object, string Method, string Argument)> Sent { get; } = new();

    public void SendMessage(string objectName, string methodName, string argument) => Sent.Add((objectName, methodName, argument));
}
