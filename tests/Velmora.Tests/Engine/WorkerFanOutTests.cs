/*
 * Checks that WorkerFanOut.For runs its callback once for each chunk index and returns only when
 * all chunks are finished, also when one throws. Both tests reuse a single instance for several
 * loops, since leftovers of an earlier loop are what could go wrong. Counters shared between
 * chunks are changed through Interlocked because chunks may run in parallel.
 */
using Velmora.Engine.Core;
using Velmora.Tests.Support;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class WorkerFanOutTests
{
    [Fact]
    public void Loops_back_to_back_run_every_chunk_once_and_late_workers_never_run_an_old_loop()
    {
        var fan = new WorkerFanOut();
        var current = 0;
        var stale = 0;
        // Loops of every size, one straight after the other: a worker woken for one may arrive in the next.
        for (var loop = 0; loop < 400; loop++)
        {
            // Sizes run from 1 to 37 and start over: loop 36 has 37 chunks, loop 37 has 1.
            var count = 1 + loop % 37;
            var runs = new int[count];
            // A copy for each pass, because the lambda would otherwise capture the one loop
            // variable, and a late worker would read its new value and look up to date.
            var owner = loop;
            Volatile.Write(ref current, loop);
            fan.For(count, c =>
            {
                if (owner != Volatile.Read(ref current)) Interlocked.Increment(ref stale);
                Interlocked.Increment(ref runs[c]);
                if (c % 5 == 0) Thread.SpinWait(200);
            });
            Assert.All(runs, r => Assert.Equal(1, r));
        }
        Assert.Equal(0, Volatile.Read(ref stale));
    }

    [Fact]
    public void A_chunk_that_throws_comes_out_on_the_caller_after_every_other_chunk_ran_and_the_next_loop_is_clean()
    {
        var fan = new WorkerFanOut();
        var runs = 0;
        // Throws accepts only this exact type, so an exception wrapped in an AggregateException
        // would fail.
        var e = Assert.Throws<InvalidOperationException>(() => fan.For(64, c =>
        {
            Interlocked.Increment(ref runs);
            if (c == 40) throw new InvalidOperationException("chunk 40");
        }));
        Assert.Equal("chunk 40", e.Message);
        Assert.Equal(64, runs);
        runs = 0;
        fan.For(64, _ => Interlocked.Increment(ref runs));
        Assert.Equal(64, runs);
    }
}
