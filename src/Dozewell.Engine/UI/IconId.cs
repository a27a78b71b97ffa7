namespace Dozewell.Engine.UI;

/// <summary>
/// Names an icon drawn on an <see cref="Image"/>. The engine keeps no icon set of its own: the app declares
/// the ids it uses and the host holds a drawing for each. The default value is no icon.
/// </summary>
public readonly struct IconId : IEquatable<IconId>
{
    public IconId(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The id's name, compared as written; null for <see cref="None"/>.</summary>
    public string? Name { get; }

    public static IconId None => default;

    public bool IsNone => Name is null;

    public bool Equals(IconId other) => string.Equals(Name, other.Name, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is IconId other && Equals(other);
    public override int GetHashCode() => Name is null ? 0 : StringComparer.Ordinal.GetHashCode(Name);
    public static bool operator ==(IconId a, IconId b) => a.Equals(b);
    public static bool operator !=(IconId a, IconId b) => !a.Equals(b);
    public override string ToString() => Name ?? "None";
}
