using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tarn.Desktop.Tests;

/// <summary>Finds the rows of a <see cref="WindowTheoryAttribute"/> test, or reports it failed when CI has no display.</summary>
public sealed class WindowTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        WindowDisplay.Failure is { } failure
            ? [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, failure)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
