using BenchmarkDotNet.Running;
using Gamebook.AudioBench;

// "memory" reports the resident size with two long clips; anything else goes to BenchmarkDotNet.
if (args is ["memory"])
{
    await ResidentMemory.RunAsync();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(OpeningBenchmarks).Assembly).Run(args);
