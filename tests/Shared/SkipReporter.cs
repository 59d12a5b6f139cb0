using Xunit.Abstractions;
using Xunit.Sdk;

namespace Pindle.TestSupport;

/// <summary>
/// Skips a test saying why where the default test output shows it: the reason goes out as a diagnostic message
/// (xunit.runner.json switches them on) as well as the skip reason, which only a verbose run prints.
/// </summary>
public sealed class SkipReporter(IMessageSink sink)
{
    public void If(bool condition, string test, string reason)
    {
        if (condition)
        {
            sink.OnMessage(new DiagnosticMessage($"{test} skipped: {reason}"));
            Skip.If(true, reason);
        }
    }
}
