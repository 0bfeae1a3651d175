using Xunit.Abstractions;
using Xunit.Sdk;

namespace Rubble.Game.Tests;

/// <summary>The default test framework, which also removes the tests' data folders at the end of the run.</summary>
public sealed class TestRun : XunitTestFramework
{
    public TestRun(IMessageSink sink) : base(sink) => DisposalTracker.Add(new FolderCleanup());

    private sealed class FolderCleanup : IDisposable
    {
        public void Dispose() => TestHost.RemoveFolders();
    }
}
