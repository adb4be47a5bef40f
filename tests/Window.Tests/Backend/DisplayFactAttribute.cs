using Xunit;

namespace Window.Tests;

/// <summary>
/// Decides whether window tests can run here. Without a display they are skipped with a message,
/// except under CI (CI=true), where a missing display or tool is a failure: CI is meant to start Xvfb.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The skip reason, or null when the test should run (always null under CI).</summary>
    public static string? SkipReason(string[] tools)
    {
        if (OnCi) return null;
        if (!HasDisplay) return "No display (DISPLAY/WAYLAND_DISPLAY unset): run under xvfb-run -a -s \"-screen 0 1280x800x24\"";
        foreach (var t in tools)
            if (!OnPath(t)) return $"Needs '{t}' on PATH";
        return null;
    }

    public static bool OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}

/// <summary>A fact that needs a display (and optionally the named command-line tools).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute(params string[] tools)
    {
        var reason = DisplayCheck.SkipReason(tools);
        if (reason != null) Skip = reason;
    }
}

/// <summary>A theory that needs a display (and optionally the named command-line tools).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute(params string[] tools)
    {
        var reason = DisplayCheck.SkipReason(tools);
        if (reason != null) Skip = reason;
    }
}

/// <summary>raylib has one global window, so every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
