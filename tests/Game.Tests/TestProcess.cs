// test classes run side by side, the long ones first; those that touch what the whole process shares (the console,
// environment variables, its memory) are in the "Process" collection (tests/Shared/TestProcess.cs), which runs alone
// after the others
[assembly: CollectionBehavior(DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Pebblewood.Tests.Shared.LongRunsFirst", "Pebblewood.Game.Tests")]

namespace Pebblewood.Tests.Shared;

static partial class TestProcess
{
    // the games side by side share the heap: one's scene loads must not stop the others for a full collection
    static partial void ForThisProject() => Pebblewood.Game.Framework.LoadSceneManager.CollectOnLoad = false;
}
