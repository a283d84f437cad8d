using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A test of the Wayland host on a headless Sway (<see cref="SwayDesktop"/>): skipped, with the fix, when Sway, its
/// tools, Mesa's EGL or (as root) Sway's user are missing, and failed instead under CI=true, since .ci/run installs
/// them all. <see cref="Renders"/>: it holds the desktop against <c>render</c>, which draws in a hidden X window, so it
/// needs DISPLAY too.
/// </summary>
[XunitTestCaseDiscoverer("Tarn.Desktop.Tests.SwayTestDiscoverer", "Tarn.Desktop.Tests")]
public sealed class SwayFactAttribute : FactAttribute
{
    /// <summary>The test renders the wallpaper to compare (needs an X display for that).</summary>
    public bool Renders { get; set; }

    public override string Skip
    {
        get => base.Skip ?? SkipReason(Renders)!;
        set => base.Skip = value;
    }

    /// <summary>Why the Wayland tests cannot run here, or null when they can.</summary>
    public static string? SkipReason(bool renders = false)
    {
        if (!OperatingSystem.IsLinux()) return "The Wayland host runs on Linux.";
        string[] path = (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var tool in SwayDesktop.Tools)
            if (!path.Any(dir => File.Exists(Path.Combine(dir, tool))))
                return $"'{tool}' is missing: run .ci/run, or apt-get install sway grim foot wtype.";
        foreach (var library in new[] { "libwayland-client.so.0", "libwayland-egl.so.1", "libEGL.so.1" })
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out _))
                return $"{library} is missing: run .ci/run, or apt-get install libwayland-client0 libwayland-egl1 libegl1 libegl-mesa0.";
        if (System.Environment.UserName == "root" && !File.ReadAllLines("/etc/passwd").Any(l => l.StartsWith(SwayDesktop.User + ":", StringComparison.Ordinal)))
            return $"Sway refuses to run as root and the user '{SwayDesktop.User}' it runs as here is missing: run .ci/run, or useradd -M -s /usr/sbin/nologin {SwayDesktop.User}.";
        if (renders && !WindowFactAttribute.HasDisplay) return WindowFactAttribute.NoDisplay;
        return null;
    }
}

/// <summary>Finds the Sway tests as xunit does, or under CI=true where one cannot run, a test case that fails with the reason.</summary>
public sealed class SwayTestDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    private readonly FactDiscoverer facts = new(diagnosticMessageSink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        bool ci = string.Equals(System.Environment.GetEnvironmentVariable("CI")?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
        string? reason = SwayFactAttribute.SkipReason(factAttribute.GetNamedArgument<bool>(nameof(SwayFactAttribute.Renders)));
        if (ci && reason is not null)
            return [new ExecutionErrorTestCase(diagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, "CI=true but the Wayland tests cannot run: " + reason)];
        return facts.Discover(discoveryOptions, testMethod, factAttribute);
    }
}
