/*
 * Builds a JSON snapshot of a running engine through reflection. WriteFile saves what ToJson
 * returns; ToJson writes the scene and clock, then the static fields of the state type, then each
 * active object through WriteObject. Every reflected member passes through WriteMember, which
 * filters by declared type with IsDumpable, reads the value and hands it to WriteValue. Linked
 * objects are written as names only, which keeps cyclic references from recursing.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Qel.Platform.Core;

namespace Qel.Desktop;

/// <summary>Writes what a test or a curious player wants to see of a running game as JSON: the scene, the
/// game-state record and the plain values on every component of every active object. Reading a member that
/// throws, or of a type with no plain form, skips it; nothing here may stop the game.</summary>
internal static class StateDump
{
    /// <summary>
    /// Caps the entries written per list; WriteList still counts the rest.
    /// </summary>
    const int MaxListItems = 256;
    /// <summary>
    /// Matched against the type's simple name in any namespace, and also used as the JSON key.
    /// </summary>
    const string StateTypeName = "staticV";

    public static void WriteFile(Engine engine, string path)
    {
        // The JSON is complete before the disk is touched, so an exception in ToJson leaves an
        // earlier dump as it was.
        var bytes = ToJson(engine);
        // A bare file name has no directory part, so the path is made absolute first; the result
        // is null only for a root.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] ToJson(Engine engine)
    {
        using var buffer = new MemoryStream();
        // This inner using must end before buffer is read, because disposing the writer flushes
        // its last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.ActiveSceneName);
            w.WriteNumber("frame", engine.Clock.FrameCount);
            w.WriteNumber("time", engine.Clock.Elapsed);
            if (FindStateType() is { } state)
            {
                w.WriteStartObject(StateTypeName);
                foreach (var f in state.GetFields(BindingFlags.Public | BindingFlags.Static))
                    WriteMember(w, f.Name, () => f.GetValue(null), f.FieldType);
                w.WriteEndObject();
            }
            w.WriteStartObject("objects");
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            // Walks a copy, since the getters called below run game code that may add or remove
            // objects.
            foreach (var go in engine.Objects.ToList())
            {
                if (!go.ActiveInHierarchy) continue;
                w.WriteStartObject(Unique(seen, go.Name));
                WriteObject(w, go);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The game-state record, once the game defines it.</summary>
    static Type? FindStateType()
    {
        try
        {
            return typeof(Qel.World.Content.GameScenes).Assembly.GetTypes().FirstOrDefault(t => t.Name == StateTypeName);
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types holds null for each type that failed to load, hence the t?. in the test; the
            // types that did load can still be searched.
            return e.Types.FirstOrDefault(t => t?.Name == StateTypeName);
        }
    }

    static void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        w.WriteString("tag", go.Tag);
        WriteVector(w, "position", go.Transform.Position);
        w.WriteStartObject("components");
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in go.Components.ToList())
        {
            var type = c.GetType();
            w.WriteStartObject(Unique(seen, type.Name));
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                WriteMember(w, f.Name, () => f.GetValue(c), f.FieldType);
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // Indexers need arguments and cannot be read by name alone; a property whose
                // getter is missing or not public is skipped too.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
                WriteMember(w, p.Name, () => p.GetValue(c), p.PropertyType);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Keeps JSON keys apart when names repeat: three objects called "Tree" become "Tree", "Tree#2"
    /// and "Tree#3". The caller supplies the dictionary, so numbering restarts for each object's
    /// components.
    /// </summary>
    static string Unique(Dictionary<string, int> seen, string name)
    {
        int n = seen.TryGetValue(name, out int count) ? count + 1 : 1;
        seen[name] = n;
        return n == 1 ? name : $"{name}#{n}";
    }

    /// <summary>
    /// The value is read before the name is written, because a property name with no value after it
    /// would spoil the JSON. The declared type decides, so a member declared as object is skipped
    /// even when it holds an int.
    /// </summary>
    static void WriteMember(Utf8JsonWriter w, string name, Func<object?> read, Type declared)
    {
        if (!IsDumpable(declared)) return;
        object? value;
        try { value = read(); }
        catch (Exception) { return; } // a getter that throws is simply not shown
        w.WritePropertyName(name);
        WriteValue(w, value);
    }

    /// <summary>
    /// Nullable types count as their inner type, so int? passes. List&lt;string&gt; passes through
    /// its single type argument, while int[,] fails on rank and Dictionary&lt;string, int&gt; on
    /// having two arguments.
    /// </summary>
    static bool IsDumpable(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (IsPlain(t) || IsReference(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsListElement(t.GetElementType()!);
        if (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t) && t.GetGenericArguments().Length == 1)
            return IsListElement(t.GetGenericArguments()[0]);
        return false;
    }

    /// <summary>
    /// An element of another type needs a string Name property, since that is what NameOf writes
    /// for it.
    /// </summary>
    static bool IsListElement(Type t) => IsPlain(t) || IsReference(t) || t.GetProperty("Name", typeof(string)) != null;

    static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Qel.Platform.Rendering.Color);

    // Links to other objects are shown by the object's name, never followed.
    static bool IsReference(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform);

    /// <summary>
    /// Case order matters: a string is also an IEnumerable, so it must be matched before the list
    /// case or it would be written as an array of characters.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case char ch: w.WriteStringValue(ch.ToString()); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f: WriteSingle(w, f); break;
            case double d: WriteDouble(w, d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Native integers count as primitive and so pass IsPlain, but Convert.ToDecimal cannot
            // convert them; they must be caught before the default case.
            case IntPtr or UIntPtr: w.WriteNullValue(); break;
            case Vector2 v: WriteFloats(w, v.X, v.Y); break;
            case Vector3 v: WriteFloats(w, v.X, v.Y, v.Z); break;
            case Vector4 v: WriteFloats(w, v.X, v.Y, v.Z, v.W); break;
            case Quaternion q: WriteFloats(w, q.X, q.Y, q.Z, q.W); break;
            case Qel.Platform.Rendering.Color c: WriteFloats(w, c.R, c.G, c.B, c.A); break;
            case GameObject go: w.WriteStringValue(go.Name); break;
            case Component c: w.WriteStringValue(SafeName(c)); break;
            case Transform t: w.WriteStringValue(t.Name); break;
            case IEnumerable list: WriteList(w, list); break;
            default:
                // Only the integer primitives get this far, and decimal holds each of them
                // exactly, even the largest ulong.
                if (value.GetType().IsPrimitive) w.WriteNumberValue(Convert.ToDecimal(value, System.Globalization.CultureInfo.InvariantCulture));
                else w.WriteNullValue();
                break;
        }
    }

    static void WriteList(Utf8JsonWriter w, IEnumerable list)
    {
        var items = new List<object?>();
        int count = 0;
        // Items are collected before the array is opened, so a sequence that throws halfway gives
        // null instead of a half-written array.
        try
        {
            foreach (var item in list)
            {
                // Counting goes on past the cap so the closing entry can tell the full size: 300
                // items give 256 entries and then "... 300 items".
                if (count++ < MaxListItems) items.Add(item);
            }
        }
        catch (Exception)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartArray();
        foreach (var item in items)
        {
            if (item == null || IsPlain(item.GetType()) || IsReference(item.GetType())) WriteValue(w, item);
            else w.WriteStringValue(NameOf(item));
        }
        if (count > MaxListItems) w.WriteStringValue($"... {count} items");
        w.WriteEndArray();
    }

    /// <summary>
    /// Falls back to the type name when Name is absent, null or throws.
    /// </summary>
    static string NameOf(object item)
    {
        try { return item.GetType().GetProperty("Name", typeof(string))?.GetValue(item) as string ?? item.GetType().Name; }
        catch (Exception) { return item.GetType().Name; }
    }

    static string SafeName(Component c)
    {
        try { return c.GameObject.Name; }
        catch (Exception) { return c.GetType().Name; }
    }

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so they are written as strings
    /// such as "NaN".
    /// </summary>
    static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Kept apart from WriteDouble so a float keeps its short form: 0.1f is written as 0.1, where
    /// widening it to double would give 0.10000000149011612.
    /// </summary>
    static void WriteSingle(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    static void WriteFloats(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) WriteSingle(w, v);
        w.WriteEndArray();
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WritePropertyName(name);
        WriteFloats(w, v.X, v.Y, v.Z);
    }
}
