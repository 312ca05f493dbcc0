// test classes run side by side, the long ones first; those that touch what the whole process shares (the console,
// environment variables, its memory) are in the "Process" collection (tests/Shared/TestProcess.cs), which runs alone
// after the others
[assembly: CollectionBehavior(DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Pebblewood.Tests.Shared.LongRunsFirst", "Pebblewood.Engine.Tests")]
