/*
 * Finds a component's method by reflection and calls it with an optional argument. Call asks Pick
 * for the overload that fits, converts the argument to its parameter type, and passes an exception
 * thrown inside the method to the engine's error report. Candidates caches the reflected methods
 * by type and name, and an empty result is cached too, so repeated misses stay cheap.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Qel.Platform.Core;

/// <summary>Calls a component's method by name with at most one argument. Look-ups are cached per type.</summary>
public static class MessageDispatch
{
    /// <summary>
    /// Private methods are found only when declared on the component's own type, since reflection
    /// leaves out private members of base classes.
    /// </summary>
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>True when a method of that name was found and called. A routine method is started as a
    /// routine of the component and its handle returned in <paramref name="result"/>.</summary>
    public static bool Call(Component target, string methodName, object? arg, out object? result)
    {
        result = null;
        var method = Pick(target.GetType(), methodName, arg);
        if (method == null) return false;
        var ps = method.GetParameters();
        object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { Convert(arg, ps[0].ParameterType) };
        object? ret;
        try
        {
            ret = method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            target.Engine.ReportError(target, methodName, e.InnerException);
            // The method was found and ran, so a throw still counts as a call; the result stays
            // null.
            return true;
        }
        result = ret is IEnumerator routine ? target.StartCoroutine(routine) : ret;
        return true;
    }

    public static bool HasMethod(Type type, string methodName) => Candidates(type, methodName).Length > 0;

    /// <summary>
    /// An overload that takes the argument wins over one without parameters, which is the fallback
    /// and ignores the argument. A null argument fits only reference-type or nullable parameters.
    /// </summary>
    static MethodInfo? Pick(Type type, string name, object? arg)
    {
        var candidates = Candidates(type, name);
        MethodInfo? noArg = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) noArg = m;
            else if (arg == null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null
                     : ps[0].ParameterType.IsInstanceOfType(arg) || CanConvert(arg, ps[0].ParameterType))
                return m;
        }
        return noArg;
    }

    static MethodInfo[] Candidates(Type type, string name) =>
        Cache.GetOrAdd((type, name), key =>
            key.Item1.GetMethods(Flags)
                .Where(m => m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
                .ToArray());

    /// <summary>
    /// Lets an int 3 reach a float parameter as 3f; Convert makes the change in the invariant
    /// culture.
    /// </summary>
    static bool CanConvert(object arg, Type to) =>
        arg is IConvertible && (to.IsPrimitive || to == typeof(string) || to == typeof(decimal));

    static object? Convert(object? arg, Type to)
    {
        if (arg == null || to.IsInstanceOfType(arg)) return arg;
        return System.Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
