using System.Globalization;

namespace Bublo.Platform.Sdk.Analytics;

public enum ParameterKind { Text, Double, Long }

/// <summary>One typed event parameter, as the analytics service takes it.</summary>
public readonly struct AnalyticsParameter
{
    public string Name { get; }
    public ParameterKind Kind { get; }
    public string? TextValue { get; }
    public double DoubleValue { get; }
    public long LongValue { get; }

    public AnalyticsParameter(string name, string value) { Name = name; Kind = ParameterKind.Text; TextValue = value ?? ""; DoubleValue = 0; LongValue = 0; }
    public AnalyticsParameter(string name, double value) { Name = name; Kind = ParameterKind.Double; TextValue = null; DoubleValue = value; LongValue = 0; }
    public AnalyticsParameter(string name, long value) { Name = name; Kind = ParameterKind.Long; TextValue = null; DoubleValue = 0; LongValue = value; }

    /// <summary>The value boxed for storage (text, double or 64-bit integer).</summary>
    public object Value => Kind switch
    {
        ParameterKind.Text => TextValue ?? "",
        ParameterKind.Double => DoubleValue,
        _ => LongValue,
    };

    public string ValueText => Kind switch
    {
        ParameterKind.Text => TextValue ?? "",
        ParameterKind.Double => DoubleValue.ToString("R", CultureInfo.InvariantCulture),
        _ => LongValue.ToString(CultureInfo.InvariantCulture),
    };

    internal AnalyticsParameter WithText(string text) => new(Name, text);

    public override string ToString() => $"{Name}={ValueText}";
}
