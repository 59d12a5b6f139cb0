using System.Globalization;
using System.Text;

namespace Sdk.Firebase;

/// <summary>The three kinds of value an analytics parameter holds.</summary>
public enum ParameterKind
{
    Text,
    Integer,
    Real,
}

/// <summary>One analytics event parameter: a name with a text, a 64-bit integer or a double, kept unboxed.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value)
    {
        Name = name;
        Kind = ParameterKind.Text;
        TextValue = value ?? string.Empty;
    }

    public Parameter(string name, long value)
    {
        Name = name;
        Kind = ParameterKind.Integer;
        LongValue = value;
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Kind = ParameterKind.Real;
        DoubleValue = value;
    }

    public string Name { get; }

    public ParameterKind Kind { get; }

    /// <summary>The text of a text parameter; null for the others.</summary>
    public string? TextValue { get; }

    public long LongValue { get; }

    public double DoubleValue { get; }

    /// <summary>The value boxed, for tests and tools; the send path never calls it.</summary>
    public object Value => Kind switch
    {
        ParameterKind.Text => TextValue!,
        ParameterKind.Integer => LongValue,
        _ => DoubleValue,
    };

    /// <summary>The value as invariant text (a double keeps its shortest round-trip form).</summary>
    public string ValueText => Kind switch
    {
        ParameterKind.Text => TextValue!,
        ParameterKind.Integer => LongValue.ToString(CultureInfo.InvariantCulture),
        _ => DoubleValue.ToString("R", CultureInfo.InvariantCulture),
    };

    public override string ToString() => Name + "=" + ValueText;
}

/// <summary>Analytics as the game calls it: events and user properties, each recorded by the stand-in.</summary>
public static class FirebaseAnalytics
{
    public static void LogEvent(string name) => FirebaseStandIn.Current.LogEvent(name, Array.Empty<Parameter>());

    public static void LogEvent(string name, params Parameter[] parameters) => FirebaseStandIn.Current.LogEvent(name, parameters);

    public static void SetUserProperty(string name, string? property) => FirebaseStandIn.Current.SetUserProperty(name, property);
}

/// <summary>Crash reporting: the setting that makes uncaught exceptions fatal, and the reports themselves.</summary>
public static class Crashlytics
{
    public static bool ReportUncaughtExceptionsAsFatal
    {
        get => FirebaseStandIn.Current.ReportUncaughtAsFatal;
        set => FirebaseStandIn.Current.SetReportUncaughtAsFatal(value);
    }

    /// <summary>Reports an exception nobody caught (the engine's crash sink).</summary>
    public static void ReportUncaughtException(Exception exception) => FirebaseStandIn.Current.ReportCrash(exception);
}

/// <summary>What a record of the stand-in holds.</summary>
public enum FirebaseRecordKind
{
    Event,
    UserProperty,
    Crash,
}

/// <summary>
/// One event, user property or crash report as the stand-in received it (a copy of the caller's parameters), with
/// the limits it broke. It is also the call's entry in the SDK call log, whose detail text it builds only when read.
/// </summary>
public sealed record FirebaseRecord : SdkCall
{
    private static readonly Parameter[] NoParameters = Array.Empty<Parameter>();
    private static readonly string[] NoWarnings = Array.Empty<string>();

    internal FirebaseRecord(DateTime utcTime, int frame, FirebaseRecordKind kind, string name, Parameter[]? parameters, string? value, List<string>? warnings, bool fatal = false, string? stack = null)
        : base(utcTime, kind == FirebaseRecordKind.Crash ? "Crashlytics" : "Analytics", kind switch
        {
            FirebaseRecordKind.Event => "LogEvent",
            FirebaseRecordKind.UserProperty => "SetUserProperty",
            _ => "Crash",
        })
    {
        Frame = frame;
        Kind = kind;
        Name = name;
        Parameters = parameters ?? NoParameters;
        Value = value;
        Warnings = warnings != null ? warnings.ToArray() : NoWarnings;
        Fatal = fatal;
        Stack = stack ?? string.Empty;
    }

    /// <summary>The frame the world had run when the call came.</summary>
    public int Frame { get; }

    public FirebaseRecordKind Kind { get; }

    /// <summary>The event's or the user property's name, or the crash's exception type.</summary>
    public string Name { get; }

    public IReadOnlyList<Parameter> Parameters { get; }

    /// <summary>The user property's value, or the crash's message.</summary>
    public string? Value { get; }

    public IReadOnlyList<string> Warnings { get; }

    public bool Fatal { get; }

    public string Stack { get; }

    /// <summary>A parameter by name, or null.</summary>
    public Parameter? this[string name]
    {
        get
        {
            foreach (var p in Parameters)
            {
                if (p.Name == name)
                {
                    return p;
                }
            }

            return null;
        }
    }

    public override string Detail
    {
        get
        {
            var text = new StringBuilder(Name);
            switch (Kind)
            {
                case FirebaseRecordKind.Event:
                    foreach (var p in Parameters)
                    {
                        text.Append(' ').Append(p.Name).Append('=').Append(p.ValueText);
                    }

                    break;
                case FirebaseRecordKind.UserProperty:
                    text.Append(" = ").Append(Value);
                    break;
                default:
                    text.Append(": ").Append(Value).Append(Fatal ? " (fatal)" : " (non-fatal)");
                    break;
            }

            foreach (var w in Warnings)
            {
                text.Append(" [warning: ").Append(w).Append(']');
            }

            return text.ToString();
        }
    }
}
