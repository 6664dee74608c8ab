using System.Reflection;
using Plorvex.Engine;
using Xunit.Sdk;

[assembly: Plorvex.Tests.FailOnLoggedErrors]

namespace Plorvex.Tests;

/// <summary>
/// Fails every test during which an error was logged, unless the test is marked with
/// <see cref="LogsErrorsAttribute"/>: a component that throws, or a loader that fails, must never pass
/// quietly. Lines logged on threads the test starts count too.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    static readonly AsyncLocal<List<string>?> s_errors = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        var errors = new List<string>();
        s_errors.Value = errors;
        Log.Message += (level, text) =>
        {
            if (level != LogLevel.Error) return;
            lock (errors) errors.Add(text);
        };
    }

    public override void After(MethodInfo methodUnderTest)
    {
        List<string>? errors = s_errors.Value;
        if (errors == null || errors.Count == 0) return;
        if (methodUnderTest.GetCustomAttribute<LogsErrorsAttribute>() != null) return;
        string first;
        lock (errors) first = errors[0];
        throw new XunitException($"{errors.Count} error(s) logged that the test did not expect; the first: {first}");
    }
}

/// <summary>The test expects errors in the log (a fault it provokes on purpose).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LogsErrorsAttribute : Attribute;
