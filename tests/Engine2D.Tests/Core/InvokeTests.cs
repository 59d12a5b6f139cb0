/*
 * Drives named delayed calls on a small Caller behaviour by running the host for stretches of game
 * time and reading its counters. Checks stay clear of the due times, so a frame of rounding does
 * not decide a result.
 */
using Engine2D;

namespace Engine2D.Tests.Core;

/// <summary>Delayed calls by method name: each scheduling adds a pending call, a cancel drops all calls of its name.</summary>
public sealed class InvokeTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.1f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Each_scheduling_adds_a_call_and_the_calls_run_in_game_time()
    {
        var c = new GameObject("C").AddComponent<Caller>();
        c.Invoke("Hit", 1f);
        c.Invoke("Hit", 2f);
        // At 0.1 s a frame the checks fall at about 0.8, 1.1 and 2.1 s, on either side of the
        // calls due at 1 and 2 s.
        host.RunSeconds(0.8f);
        Assert.Equal(0, c.Hits);
        Assert.True(c.IsInvoking("Hit"));
        host.RunSeconds(0.3f);
        Assert.Equal(1, c.Hits);
        host.RunSeconds(1f);
        Assert.Equal(2, c.Hits);
        Assert.False(c.IsInvoking("Hit"));
    }

    [Fact]
    public void Nothing_runs_while_the_time_scale_is_0()
    {
        var c = new GameObject("C").AddComponent<Caller>();
        c.Invoke("Hit", 0.5f);
        Time.TimeScale = 0f;
        try
        {
            host.RunSeconds(5f);
            Assert.Equal(0, c.Hits);
        }
        finally
        {
            // The scale is static state, so it is restored even when the assertion above fails.
            Time.TimeScale = 1f;
        }

        // The 5 s at scale 0 counted for nothing; the full 0.5 s delay still has to pass.
        host.RunSeconds(0.6f);
        Assert.Equal(1, c.Hits);
    }

    [Fact]
    public void A_cancel_drops_every_pending_call_of_that_name_only()
    {
        var c = new GameObject("C").AddComponent<Caller>();
        c.Invoke("Hit", 1f);
        c.Invoke("Hit", 1.5f);
        c.Invoke("Other", 1f);
        c.CancelInvoke("Hit");
        Assert.False(c.IsInvoking("Hit"));
        host.RunSeconds(3f);
        Assert.Equal(0, c.Hits);
        Assert.Equal(1, c.Others);
        // A cancel affects pending calls, not the name: later scheduling works again.
        c.Invoke("Hit", 0.5f);
        host.RunSeconds(1f);
        Assert.Equal(1, c.Hits);
    }

    [Fact]
    public void An_unknown_name_is_logged_and_schedules_nothing()
    {
        using var log = new LogCapture(host.World);
        var c = new GameObject("C").AddComponent<Caller>();
        c.Invoke("Missing", 0.1f);
        Assert.False(c.IsInvoking("Missing"));
        Assert.Contains(log.Messages, m => m.Message == "Invoke: Caller has no parameterless method 'Missing'.");
    }

    private sealed class Caller : Behaviour
    {
        public int Hits { get; private set; }

        public int Others { get; private set; }

        /// <summary>
        /// Found by its name as a string, so renaming it breaks the tests without a compile error.
        /// </summary>
        private void Hit() => Hits++;

        private void Other() => Others++;
    }
}
