using Keepsake.Testing;

namespace Keepsake.Desktop.Tests.Window;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    /// <summary>One window per process at a time: every window test runs in this collection, one after another.</summary>
    public const string Name = "Window";
}
