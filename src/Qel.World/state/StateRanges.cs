namespace Qel.World;

/// <summary>What the loader does with a stored value outside a field's range.</summary>
public enum OutOfRange
{
    /// <summary>Back to the field's initial value: an edited catalogue index or flag means nothing.</summary>
    Reset,

    /// <summary>To the nearest limit: a counter keeps what it can, a sanction stays in force.</summary>
    Clamp,
}

/// <summary>One whole-number field of the game state with its accepted range.</summary>
public sealed class RangedField
{
    readonly Func<int> _get;
    readonly Action<int> _set;

    public RangedField(string name, int min, int max, int initial, OutOfRange rule, Func<int> get, Action<int> set)
    {
        this.name = name;
        this.min = min;
        this.max = max;
        this.initial = initial;
        this.rule = rule;
        _get = get;
        _set = set;
    }

    public string name { get; }
    public int min { get; }
    public int max { get; }
    public int initial { get; }
    public OutOfRange rule { get; }

    public int value
    {
        get => _get();
        set => _set(value);
    }

    /// <summary>The value this field may hold for <paramref name="v"/>.</summary>
    public int fit(int v)
    {
        if (v >= min && v <= max) return v;
        return rule == OutOfRange.Clamp ? Math.Clamp(v, min, max) : initial;
    }

    /// <summary>Brings the field's current value inside its range.</summary>
    public void enforce() => value = fit(value);
}

/// <summary>The accepted range of every ranged field of <see cref="staticV"/>, as data the loader walks.</summary>
public static class StateRanges
{
    const int sanctionMax = 99;

    static RangedField Flag(string name, Func<int> get, Action<int> set) => new(name, 0, 1, 0, OutOfRange.Reset, get, set);

    public static readonly RangedField[] all =
    {
        // Settings.
        Flag("invertx", () => staticV.invertx, v => staticV.invertx = v),
        Flag("inverty", () => staticV.inverty, v => staticV.inverty = v),
        Flag("shadows", () => staticV.shadows, v => staticV.shadows = v),
        new("quality", 0, 2, 0, OutOfRange.Reset, () => staticV.quality, v => staticV.quality = v),
        new("chatCInt", 0, 11, 0, OutOfRange.Reset, () => staticV.chatCInt, v => staticV.chatCInt = v),

        // Appearance (catalogue indices).
        new("skin", 0, 37, 1, OutOfRange.Reset, () => staticV.skin, v => staticV.skin = v),
        new("skinC", 0, 24, 0, OutOfRange.Reset, () => staticV.skinC, v => staticV.skinC = v),
        new("mane", 0, 111, 1, OutOfRange.Reset, () => staticV.mane, v => staticV.mane = v),
        new("hats", 0, 59, 0, OutOfRange.Reset, () => staticV.hats, v => staticV.hats = v),
        new("masks", 0, 62, 0, OutOfRange.Reset, () => staticV.masks, v => staticV.masks = v),
        new("extraBack", 0, 37, 0, OutOfRange.Reset, () => staticV.extraBack, v => staticV.extraBack = v),
        Flag("showName", () => staticV.showName, v => staticV.showName = v),
        new("nameC", 0, 10, 0, OutOfRange.Reset, () => staticV.nameC, v => staticV.nameC = v),
        new("shoes", 0, 11, 0, OutOfRange.Reset, () => staticV.shoes, v => staticV.shoes = v),
        new("trail", 0, 15, 0, OutOfRange.Reset, () => staticV.trail, v => staticV.trail = v),
        new("theme", 0, 14, 0, OutOfRange.Reset, () => staticV.theme, v => staticV.theme = v),
        new("size", 0, 10, 0, OutOfRange.Reset, () => staticV.size, v => staticV.size = v),
        new("wrapS", 0, 10, 0, OutOfRange.Reset, () => staticV.wrapS, v => staticV.wrapS = v),
        new("wrapC", 0, 17, 0, OutOfRange.Reset, () => staticV.wrapC, v => staticV.wrapC = v),
        new("painted", 0, 35, 0, OutOfRange.Reset, () => staticV.painted, v => staticV.painted = v),
        new("paintedC", 0, 24, 0, OutOfRange.Reset, () => staticV.paintedC, v => staticV.paintedC = v),
        // Stored as a whole number: 0 opaque, 1 translucent.
        new("paintedA", 0, 1, 0, OutOfRange.Reset, () => (int)staticV.paintedA, v => staticV.paintedA = v),

        // World mods.
        Flag("night", () => staticV.night, v => staticV.night = v),
        Flag("sunny", () => staticV.sunny, v => staticV.sunny = v),
        Flag("days", () => staticV.days, v => staticV.days = v),
        Flag("gravity", () => staticV.gravity, v => staticV.gravity = v),
        Flag("push", () => staticV.push, v => staticV.push = v),
        Flag("pushHorse", () => staticV.pushHorse, v => staticV.pushHorse = v),
        Flag("snowy", () => staticV.snowy, v => staticV.snowy = v),
        Flag("rainy", () => staticV.rainy, v => staticV.rainy = v),
        Flag("horror", () => staticV.horror, v => staticV.horror = v),
        Flag("megaRagdoll", () => staticV.megaRagdoll, v => staticV.megaRagdoll = v),
        Flag("anime", () => staticV.anime, v => staticV.anime = v),
        Flag("camDist", () => staticV.camDist, v => staticV.camDist = v),

        // Sanctions: any positive code counts, so an edited one stays in force rather than lifting.
        new("potato", 0, sanctionMax, 0, OutOfRange.Clamp, () => staticV.potato, v => staticV.potato = v),
        new("hamster", 0, sanctionMax, 0, OutOfRange.Clamp, () => staticV.hamster, v => staticV.hamster = v),
        new("tempMute", 0, sanctionMax, 0, OutOfRange.Clamp, () => staticV.tempMute, v => staticV.tempMute = v),
        new("rabbit", 0, sanctionMax, 0, OutOfRange.Clamp, () => staticV.rabbit, v => staticV.rabbit = v),

        // Counters and moderator points.
        new("supporterAmount", 0, StateSettings.counterMax, 0, OutOfRange.Clamp, () => staticV.supporterAmount, v => staticV.supporterAmount = v),
        new("kingAmount", 0, StateSettings.counterMax, 0, OutOfRange.Clamp, () => staticV.kingAmount, v => staticV.kingAmount = v),
        new("beanPoints", 0, StateSettings.beanPointsMax, 0, OutOfRange.Reset, () => staticV.beanPoints, v => staticV.beanPoints = v),
    };

    static readonly Dictionary<string, RangedField> byName = all.ToDictionary(f => f.name, StringComparer.Ordinal);

    public static RangedField get(string fieldName) => byName[fieldName];

    public static bool tryGet(string fieldName, out RangedField field) => byName.TryGetValue(fieldName, out field!);

    /// <summary>The lighting mods, in the order that wins when more than one is on.</summary>
    public static readonly string[] lightingMods = { "night", "sunny", "days", "horror" };

    /// <summary>Brings every ranged field inside its range and leaves at most one lighting mod on.</summary>
    public static void enforceAll()
    {
        foreach (var f in all) f.enforce();
        bool oneOn = false;
        foreach (var modName in lightingMods)
        {
            var mod = get(modName);
            if (mod.value != 1) continue;
            if (oneOn) mod.value = 0;
            oneOn = true;
        }
    }
}
