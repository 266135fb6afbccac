using BenchmarkDotNet.Attributes;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The content check of a copy of the demo a benchmark changed (its setup makes <see cref="Root"/> with
/// <see cref="BenchPack.CopyOfDemo"/>), against the plain baseline: the same files read and parsed plainly.
/// </summary>
public abstract class DemoCopyCheckBench
{
    protected string Root = "";

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Root, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadThePackPlainly() => ContentCheckBench.ReadPlainly(Root);

    [Benchmark]
    public int CheckThePack() => ContentCheck.Run(ContentPack.Open(Root, keepScenes: true), new[] { typeof(UIOperator).Assembly }).Count;
}
