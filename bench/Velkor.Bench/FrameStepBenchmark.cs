using BenchmarkDotNet.Attributes;
using Velkor.Engine;
using Velkor.Engine.Logging;

namespace Velkor.Bench;


/// <summary>One engine frame over behaviours whose per-frame step does nothing: the cost of the loop itself.</summary>
[MemoryDiagnoser]
public class FrameStepBenchmark
{
    private World _world = null!;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new CapturingLogSink());
        for (int i = 0; i < Behaviours; i++)
        {
            _world.CreateObject("behaviour " + i).AddComponent<EmptyBehaviour>();
        }

        // Start steps and schedule rebuilds happen in the first frames; measure the steady state.
        for (int i = 0; i < 10; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Step() => _world.Step(1f / 60f);

    public sealed class EmptyBehaviour : Behaviour
    {
        protected override void OnUpdate()
        {
        }
    }
}
