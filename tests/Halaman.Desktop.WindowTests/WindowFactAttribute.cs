using Halaman.Desktop.Window;

namespace Halaman.Desktop.WindowTests;

/// <summary>
/// A test that needs a display. Without one it is skipped on a developer's machine, with the
/// reason shown; under CI=true it runs and fails, so CI can never pass without the window tests.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowApp.DisplayProblem() is { } problem && !RequiredHere)
            Skip = problem + " (CI=true makes this a failure)";
    }

    public static bool RequiredHere => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
