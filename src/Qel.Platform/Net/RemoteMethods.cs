using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Platform.Net;

/// <summary>A method marked remote-callable, with what a call needs to know about it read once: its argument
/// types, whether it also takes the message info, whether only the host may call it.</summary>
internal sealed class RemoteMethod
{
    RemoteMethod(MethodInfo method)
    {
        Method = method;
        var ps = method.GetParameters();
        TakesInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
        Arguments = ps.Take(TakesInfo ? ps.Length - 1 : ps.Length).Select(p => p.ParameterType).ToArray();
        HostOnly = method.GetCustomAttribute<RemoteCallAttribute>()!.HostOnly;
    }

    public MethodInfo Method { get; }
    public Type[] Arguments { get; }
    public bool TakesInfo { get; }
    public bool HostOnly { get; }

    public int ParameterCount => Arguments.Length + (TakesInfo ? 1 : 0);

    bool Accepts(object[] args)
    {
        if (Arguments.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (Arguments[i] != args[i].GetType()) return false;
        return true;
    }

    static readonly ConcurrentDictionary<(Type, string), RemoteMethod[]> ByName = new();

    /// <summary>The marked method of <paramref name="type"/> called <paramref name="name"/> whose parameters take
    /// exactly these arguments (optionally followed by the message info), or null.</summary>
    public static RemoteMethod? Find(Type type, string name, object[] args)
    {
        var candidates = ByName.GetOrAdd((type, name), key =>
            key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == key.Item2 && m.GetCustomAttribute<RemoteCallAttribute>() != null && !m.IsGenericMethodDefinition)
                .Select(m => new RemoteMethod(m))
                .ToArray());
        foreach (var m in candidates)
            if (m.Accepts(args)) return m;
        return null;
    }
}
