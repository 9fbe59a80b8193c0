/*
 * Runs the measurement whose command is exactly the first argument, passing it the remaining
 * arguments and returning its result as the exit code; any other command line goes whole to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Velkor.Bench;

if (args is [ReplyLatencyMeasurement.Command, ..])
{
    return await ReplyLatencyMeasurement.RunAsync(args[1..]);
}

if (args is [DesktopFrameMeasurement.Command, ..])
{
    return DesktopFrameMeasurement.Run(args[1..]);
}

if (args is [TalkingFrameMeasurement.Command, ..])
{
    return await TalkingFrameMeasurement.RunAsync(args[1..]);
}

if (args is [FaceSyncMeasurement.Command, ..])
{
    return await FaceSyncMeasurement.RunAsync(args[1..]);
}

if (args is [FirstReplyMeasurement.Command, ..])
{
    return await FirstReplyMeasurement.RunAsync(args[1..]);
}

// Empty arguments match no pattern above, so they land here too and the switcher asks which
// benchmark to run.
BenchmarkSwitcher.FromAssembly(typeof(FrameStepBenchmark).Assembly).Run(args);
return 0;
