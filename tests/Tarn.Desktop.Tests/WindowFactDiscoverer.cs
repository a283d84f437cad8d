using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tarn.Desktop.Tests;

/// <summary>Finds a <see cref="WindowFactAttribute"/> test, or reports it failed when CI has no display.</summary>
public sealed class WindowFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        WindowDisplay.Failure is { } failure
            ? [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, failure)]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}
