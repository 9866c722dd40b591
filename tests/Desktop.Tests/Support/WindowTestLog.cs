using System.Reflection;
using Xunit.Sdk;

[assembly: Kartwheel.Desktop.Tests.Support.WindowTestLog]

namespace Kartwheel.Desktop.Tests.Support;

/// <summary>
/// Writes the name of every window test that runs (skipped ones do not) to the file named by
/// KARTWHEEL_WINDOW_TEST_LOG, so CI can say how many really ran; under CI a window test without
/// a display fails here, with the reason.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class, AllowMultiple = false)]
public sealed class WindowTestLogAttribute : BeforeAfterTestAttribute
{
    public const string Variable = "KARTWHEEL_WINDOW_TEST_LOG";

    static readonly object gate = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        if (methodUnderTest.GetCustomAttribute<WindowFactAttribute>() == null && methodUnderTest.GetCustomAttribute<WindowTheoryAttribute>() == null) return;
        var file = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(file))
        {
            lock (gate) File.AppendAllText(file, $"{methodUnderTest.DeclaringType?.FullName}.{methodUnderTest.Name}{Environment.NewLine}");
        }
        var missing = Display.Unavailable;
        if (missing != null) throw new InvalidOperationException($"CI is set, so the window tests must run, but there is {missing}");
    }
}
