using System.Reflection;

namespace Qel.World.Bots;

/// <summary>The game's state is one set of static fields per process. Bots that share a process each keep
/// their own copy: it is put in place before the bot's frame and taken back after, as if each ran alone.</summary>
public sealed class GameStateCopy
{
    static readonly FieldInfo[] Fields = typeof(staticV).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly).ToArray();

    object?[] _values;

    GameStateCopy(object?[] values) => _values = values;

    /// <summary>A copy of the fresh state a new player starts with.</summary>
    public static GameStateCopy Fresh()
    {
        var before = Capture();
        staticVDefaults.Reset();
        var fresh = new GameStateCopy(Capture());
        Apply(before);
        return fresh;
    }

    /// <summary>Runs <paramref name="action"/> with this copy in place and keeps what it changed.</summary>
    public void Run(Action action)
    {
        Apply(_values);
        try
        {
            action();
        }
        finally
        {
            _values = Capture();
        }
    }

    static object?[] Capture()
    {
        var values = new object?[Fields.Length];
        for (int i = 0; i < Fields.Length; i++) values[i] = Fields[i].GetValue(null);
        return values;
    }

    static void Apply(object?[] values)
    {
        for (int i = 0; i < Fields.Length; i++) Fields[i].SetValue(null, values[i]);
    }
}
