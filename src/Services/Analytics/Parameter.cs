// Parameter and AnalyticsEvent: what an analytics event carries. A parameter is a name and a value
// of one of three kinds (text, 64-bit integer, 64-bit float); an event is a name and its parameters
// in the order they were given.
using System.Globalization;

namespace MixCrew.Services.Analytics;

public enum ParameterKind { Text, Integer, Float }

public readonly struct Parameter : IEquatable<Parameter>
{
    public string Name { get; }
    public ParameterKind Kind { get; }
    public string? Text { get; }
    public long Integer { get; }
    public double Float { get; }

    public Parameter(string name, string? value)
    {
        Name = name; Kind = ParameterKind.Text; Text = value;
    }

    public Parameter(string name, long value)
    {
        Name = name; Kind = ParameterKind.Integer; Integer = value;
    }

    public Parameter(string name, double value)
    {
        Name = name; Kind = ParameterKind.Float; Float = value;
    }

    /// <summary>The value as an object of its kind's type.</summary>
    public object? Value => Kind switch
    {
        ParameterKind.Integer => Integer,
        ParameterKind.Float => Float,
        _ => Text,
    };

    public bool Equals(Parameter other) =>
        Name == other.Name && Kind == other.Kind && Text == other.Text && Integer == other.Integer
        && Float.Equals(other.Float);

    public override bool Equals(object? obj) => obj is Parameter p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Name, Kind, Text, Integer, Float);

    public override string ToString() => Kind switch
    {
        ParameterKind.Integer => $"{Name}={Integer.ToString(CultureInfo.InvariantCulture)} (integer)",
        ParameterKind.Float => $"{Name}={Float.ToString("R", CultureInfo.InvariantCulture)} (float)",
        _ => $"{Name}=\"{Text}\" (text)",
    };
}

/// <summary>One event as the service received it; <see cref="Sequence"/> counts from 1 per service.</summary>
public sealed record AnalyticsEvent(long Sequence, string Name, IReadOnlyList<Parameter> Parameters)
{
    public override string ToString() => $"{Name}({string.Join(", ", Parameters)})";
}
