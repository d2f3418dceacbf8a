using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Gamebook.Benchmarks -- --filter '*' [--job short]
// dotnet run -c Release --project bench/Gamebook.Benchmarks -- moves   (frames to the next passage, see MoveFrames)
if (args is ["moves"])
{
    Gamebook.Benchmarks.MoveFrames.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
