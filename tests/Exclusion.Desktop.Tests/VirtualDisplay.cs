using Exclusion.Testing;

namespace Exclusion.Desktop.Tests;

/// <summary>
/// A display for the window tests (<see cref="TestDisplay"/>): the session's own when there is one,
/// else an Xvfb server started for the test run and stopped after it. raylib has one window per
/// process, so the tests that open it run one after another in this collection.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly TestDisplay _display = new(first: 97, count: 40);

    public void Dispose() => _display.Dispose();
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>;
