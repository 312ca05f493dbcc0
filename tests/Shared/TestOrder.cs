using Xunit;
using Xunit.Abstractions;

namespace Pebblewood.Tests.Shared;

/// <summary>
/// Marks a test class whose run takes many seconds (a whole game played, a save killed a thousand times, rooms drawn in
/// windows): it starts first, so the short classes fill the cores around it instead of waiting for it at the end.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunAttribute : Attribute { }

/// <summary>Test classes marked <see cref="LongRunAttribute"/> first, the others in xunit's own order.</summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    const string PerClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
    {
        var all = collections.ToList();
        var longRuns = all.Where(IsLong).ToList();
        return longRuns.Concat(all.Except(longRuns));
    }

    static bool IsLong(ITestCollection c)
    {
        // a class in no named collection has a collection of its own, named after it
        if (c.CollectionDefinition != null || !c.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)) return false;
        var type = c.TestAssembly.Assembly.GetType(c.DisplayName[PerClass.Length..]);
        return type?.GetCustomAttributes(typeof(LongRunAttribute).AssemblyQualifiedName!).Any() == true;
    }
}
