namespace Qel.World;

/// <summary>A text that must never be shown or written out, such as the platform user id that is the
/// account's key at the service. It prints as a mark, and state dumps skip it.</summary>
public sealed class SecretText
{
    public SecretText(string value = "") => this.value = value ?? "";

    public readonly string value;

    public bool isEmpty => value.Length == 0;

    public override string ToString() => isEmpty ? "" : "(hidden)";

    public static readonly SecretText empty = new();
}
