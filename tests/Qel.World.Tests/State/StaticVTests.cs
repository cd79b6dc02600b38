/*
 * Checks the shared staticV fields and the StateRanges table that keeps them within bounds. One
 * test overwrites the fields through reflection and expects staticVDefaults.Reset to restore them.
 * The others check the table against the fields, feed single values to fit, and let enforceAll
 * settle the lighting group. They write to static state, so they rely on the base constructor
 * having reset it before each test.
 */
using System.Reflection;

namespace Qel.World.Tests.State;

public sealed class StaticVTests : StateTestBase
{
    // Everything not listed starts at 0, false or "".
    static readonly Dictionary<string, object> NonZeroInitial = new()
    {
        ["pizza"] = 5.53f,
        ["gameName"] = "myqel2",
        ["playerAmount"] = 16,
        ["mapNo1"] = "QEL World",
        ["mapNo2"] = "King of the Hill",
        ["mapNo3"] = "Vroom Vroom",
        ["mapNo4"] = "Rocky Horror",
        ["mapNo5"] = "Earth2",
        ["colourAmount"] = 24,
        ["skin"] = 1,
        ["mane"] = 1,
        ["name"] = "a horse",
    };

    /// <summary>
    /// A string has no parameterless constructor for Activator to call, so its empty value is given
    /// by hand; the value types come out as 0, 0f or false.
    /// </summary>
    static object ZeroOf(Type t) => t == typeof(string) ? "" : Activator.CreateInstance(t)!;

    [Fact]
    public void EveryFieldHasItsInitialValueAndResetBringsItBack()
    {
        var fields = staticVDefaults.Fields;
        // The exact count makes a newly added field fail here until its initial value has been
        // considered.
        Assert.Equal(75, fields.Length);
        foreach (var f in fields)
        {
            var (type, value) = (f.FieldType, f.GetValue(null));
            Assert.True(type == typeof(int) || type == typeof(float) || type == typeof(bool) || type == typeof(string), f.Name);
            // Each field gets a value unlike its initial one, so a field that Reset skips still
            // holds it below and fails by name.
            f.SetValue(null, type == typeof(string) ? "scribbled" : type == typeof(bool) ? !(bool)value! : Convert.ChangeType(77, type));
        }

        staticVDefaults.Reset();

        foreach (var f in fields)
        {
            var expected = NonZeroInitial.TryGetValue(f.Name, out var v) ? v : ZeroOf(f.FieldType);
            // Equals on boxed values also compares their types, so the table must hold 5.53f for a
            // float field, not a double.
            Assert.True(Equals(expected, f.GetValue(null)), $"{f.Name} is {f.GetValue(null)}, expected {expected}");
        }
    }

    [Fact]
    public void EveryRangeNamesARealFieldAndHoldsItsInitialValue()
    {
        foreach (var r in StateRanges.all)
        {
            Assert.NotNull(typeof(staticV).GetField(r.name, BindingFlags.Public | BindingFlags.Static));
            Assert.InRange(r.initial, r.min, r.max);
            // The state was just reset, so the live value read through the range must equal its
            // initial one.
            Assert.Equal(r.initial, r.value);
        }
    }

    /// <summary>
    /// A bad value meets one of two fates: skin 500 falls back to its initial 1, while
    /// supporterAmount 1000 is cut to the nearest limit, 999. Skin 37 is in range and passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("skin", 500, 1)]
    [InlineData("skin", -3, 1)]
    [InlineData("skin", 37, 37)]
    [InlineData("mane", 112, 1)]
    [InlineData("quality", 3, 0)]
    [InlineData("paintedA", 2, 0)]
    [InlineData("supporterAmount", 1000, 999)]
    [InlineData("supporterAmount", -1, 0)]
    [InlineData("potato", 500, 99)]
    [InlineData("hamster", -4, 0)]
    [InlineData("beanPoints", 11, 0)]
    public void OutOfRangeValuesAreResetOrClamped(string field, int stored, int expected) =>
        Assert.Equal(expected, StateRanges.get(field).fit(stored));

    [Theory]
    [InlineData(new[] { "night", "horror" }, "night")]
    [InlineData(new[] { "sunny", "days", "horror" }, "sunny")]
    [InlineData(new[] { "horror" }, "horror")]
    public void AtMostOneLightingModStaysOn(string[] on, string survivor)
    {
        // Writing the values directly gets round the mod switches, as a bad save could, and leaves
        // several lights on for enforceAll to sort out.
        foreach (var m in on) StateRanges.get(m).value = 1;
        StateRanges.enforceAll();
        foreach (var m in StateRanges.lightingMods) Assert.Equal(m == survivor ? 1 : 0, StateRanges.get(m).value);
    }
}
