/*
 * Races four writer tasks against one taking loop on a MainThreadInbox, to show that items are
 * neither lost, doubled nor reordered within a writer's sequence.
 */
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Utils;

/// <summary>The hand-off from receive loops to the main thread, under writers that race the taker.</summary>
public sealed class MainThreadInboxTests
{
    private const int Writers = 4;
    private const int PerWriter = 20_000;

    [Fact]
    public async Task What_worker_threads_add_while_the_main_thread_takes_arrives_once_each_in_each_writer_s_order()
    {
        var inbox = new MainThreadInbox<(int Writer, int Index)>();
        var writers = Enumerable.Range(0, Writers).Select(writer => Task.Run(() =>
        {
            for (int i = 0; i < PerWriter; i++)
            {
                inbox.Add((writer, i));
            }
        })).ToArray();
        // Holds the index due next from each writer. A lost or repeated item breaks the equality
        // below, while writers may interleave freely.
        var next = new int[Writers];
        int taken = 0;

        // The deadline turns a lost item into a failed count instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (taken < Writers * PerWriter && DateTime.UtcNow < deadline)
        {
            if (inbox.TryTake(out var item))
            {
                Assert.Equal(next[item.Writer]++, item.Index);
                taken++;
            }
        }

        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Writers * PerWriter, taken);
        Assert.Equal(0, inbox.Count);
    }
}
