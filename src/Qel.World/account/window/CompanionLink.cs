using System.Collections;
using System.Reflection;
using Qel.Platform.Core;

namespace Qel.World;

/// <summary>A companion page of the account window (rankings, screenshot, avatar) reached by the names its
/// members carry, so each page can be built and added on its own. A missing member is skipped.</summary>
public sealed class CompanionLink
{
    const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;

    public CompanionLink(Component component) => this.component = component;

    public readonly Component component;

    /// <summary>The component of that type name on the object, or null.</summary>
    public static Component? find(GameObject holder, string typeName) =>
        holder.Components.FirstOrDefault(c => !c.IsDestroyed && c.GetType().Name == typeName);

    /// <summary>Runs an operation by name (a routine is started as one); false when it has none.</summary>
    public bool call(string operation, object? arg = null) => MessageDispatch.Call(component, operation, arg, out _);

    /// <summary>Runs an operation of several arguments by name; false when the page has no such operation.</summary>
    public bool invoke(string operation, out object? result, params object?[] args)
    {
        result = null;
        var method = component.GetType().GetMethods(Flags)
            .FirstOrDefault(m => m.Name == operation && m.GetParameters().Length == args.Length);
        if (method == null) return false;
        try { result = method.Invoke(component, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The page's own failure, reported as the engine reports any component's.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        catch (ArgumentException) { return false; }
        return true;
    }

    public T read<T>(string name, T fallback)
    {
        var value = raw(name);
        if (value is T typed) return typed;
        if (value is IConvertible && typeof(T).IsPrimitive)
        {
            try { return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return fallback; }
        }
        return fallback;
    }

    /// <summary>A list of texts the page holds (an array or a list), or null.</summary>
    public IList? list(string name) => raw(name) as IList;

    public void write(string name, object? value)
    {
        var type = component.GetType();
        if (type.GetField(name, Flags) is { IsInitOnly: false } field) set(field.FieldType, value, v => field.SetValue(component, v));
        else if (type.GetProperty(name, Flags) is { CanWrite: true } prop) set(prop.PropertyType, value, v => prop.SetValue(component, v));
    }

    /// <summary>Empties a text ("") or a list of texts (a new empty one of the member's own type).</summary>
    public void empty(string name)
    {
        var type = component.GetType();
        var memberType = type.GetField(name, Flags)?.FieldType ?? type.GetProperty(name, Flags)?.PropertyType;
        if (memberType is null) return;
        if (memberType == typeof(string)) write(name, "");
        else if (memberType.IsArray) write(name, Array.CreateInstance(memberType.GetElementType()!, 0));
        else if (!memberType.IsAbstract && !memberType.IsInterface && typeof(IList).IsAssignableFrom(memberType))
            write(name, Activator.CreateInstance(memberType));
        else if (memberType.IsAssignableFrom(typeof(List<string>))) write(name, new List<string>());
    }

    object? raw(string name)
    {
        var type = component.GetType();
        try
        {
            if (type.GetField(name, Flags) is { } field) return field.GetValue(component);
            if (type.GetProperty(name, Flags) is { CanRead: true } prop && prop.GetIndexParameters().Length == 0)
                return prop.GetValue(component);
        }
        catch (TargetInvocationException) { }
        return null;
    }

    static void set(Type memberType, object? value, Action<object?> assign)
    {
        if (value is null ? !memberType.IsValueType : memberType.IsInstanceOfType(value))
        {
            assign(value);
            return;
        }
        if (value is IConvertible && (memberType.IsPrimitive || memberType == typeof(string)))
        {
            try { assign(Convert.ChangeType(value, memberType, System.Globalization.CultureInfo.InvariantCulture)); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
    }
}
