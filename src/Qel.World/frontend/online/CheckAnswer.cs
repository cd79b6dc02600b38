using System.Globalization;

namespace Qel.World;

/// <summary>One answer of the check service: up to eight "|"-separated fields (newest version, master
/// address, ban verdict, news, privileged peer, connection tester, backup master address, sign-in demand).
/// A missing or empty field is null and leaves its target as it is; a field that cannot be what it stands
/// for (an address with spaces, a version that is not a number) is null too.</summary>
public sealed class CheckAnswer
{
    /// <summary>Longest text kept from one field: more is not an answer of ours.</summary>
    public const int maxField = 256;

    public float? version;
    public string? masterAddress;
    public string? cheater;
    public string? news;
    public string? bossAddress;
    public string? connectionTester;
    public string? backupMasterAddress;
    public string? forceKOVA;
    /// <summary>Field 9: the status of the account last signed in from this device, when the service knows one.</summary>
    public int? accountStatus;
    /// <summary>Field 10: how many times an operator has lifted that account's sanctions.</summary>
    public int? liftSerial;

    /// <summary>The fields as they came, numbered from 0.</summary>
    public string[] fields = [];

    /// <summary>Reads an answer; null when there is nothing to read (an empty body) or when the first field is
    /// there but is no version number, as when a web page stands where the answer should be.</summary>
    public static CheckAnswer? read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.TrimEnd('\r', '\n').Split('|');
        var a = new CheckAnswer { fields = parts };
        string? Field(int number) => number <= parts.Length && parts[number - 1].Length > 0 && parts[number - 1].Length <= maxField
            ? parts[number - 1] : null;

        if (Field(1) is { } v)
        {
            if (!float.TryParse(v.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number)
                || !float.IsFinite(number)) return null;
            a.version = number;
        }
        a.masterAddress = Address(Field(2));
        a.cheater = Field(3)?.Trim();
        a.news = Field(4);
        a.bossAddress = Address(Field(5));
        a.connectionTester = Field(6);
        a.backupMasterAddress = Address(Field(7));
        a.forceKOVA = Field(8);
        a.accountStatus = Count(Field(9));
        a.liftSerial = Count(Field(10));
        return a;
    }

    static int? Count(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>A host name or IP address, or null: what the game will send packets to must be nothing else.</summary>
    static string? Address(string? text)
    {
        var t = text?.Trim();
        if (string.IsNullOrEmpty(t)) return null;
        return Uri.CheckHostName(t) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6 ? t : null;
    }
}
