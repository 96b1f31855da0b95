using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quillfray.Server.Tests.Storage;

/// <summary>
/// A fact of the store contract: it runs for every store test class, except that a class marked with
/// <see cref="RequiresEnvironmentVariableAttribute"/> reports it skipped, with the reason, while that variable is unset.
/// </summary>
[XunitTestCaseDiscoverer("Quillfray.Server.Tests.Storage.StoreFactDiscoverer", "Quillfray.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>Marks a test class whose database is reached through a connection string in an environment variable.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequiresEnvironmentVariableAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    public string? Value => Environment.GetEnvironmentVariable(Name) is { Length: > 0 } value ? value : null;

    public string SkipReason => $"{Name} is not set: set it to a connection string to run these tests.";
}

public sealed class StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        var requirement = testMethod.TestClass.Class.ToRuntimeType()
            .GetCustomAttributes(typeof(RequiresEnvironmentVariableAttribute), inherit: true)
            .Cast<RequiresEnvironmentVariableAttribute>()
            .FirstOrDefault(r => r.Value is null);
        IXunitTestCase testCase = requirement is null
            ? new XunitTestCase(diagnosticMessageSink, display, displayOptions, testMethod)
            : new XunitSkippedDataRowTestCase(diagnosticMessageSink, display, displayOptions, testMethod, requirement.SkipReason);
        return [testCase];
    }
}
