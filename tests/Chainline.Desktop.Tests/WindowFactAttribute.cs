namespace Chainline.Desktop.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, on a machine without Xvfb.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, "Xvfb")));
        if (!found)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb); the real-window tests need it";
        }
    }
}
