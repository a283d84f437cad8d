using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Finds the window tests (<see cref="WindowFactAttribute"/>, the rows of a <see cref="WindowTheoryAttribute"/>) as
/// xunit's own discoverers do, or, under CI=true with no display, one test case per method that fails with the reason.
/// </summary>
public sealed class WindowTestDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    private readonly FactDiscoverer facts = new(diagnosticMessageSink);
    private readonly TheoryDiscoverer theories = new(diagnosticMessageSink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        if (WindowDisplay.Failure is { } failure)
            return [new ExecutionErrorTestCase(diagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, failure)];
        bool theory = factAttribute is IReflectionAttributeInfo { Attribute: TheoryAttribute };
        return theory ? theories.Discover(discoveryOptions, testMethod, factAttribute) : facts.Discover(discoveryOptions, testMethod, factAttribute);
    }
}
