using Emberwake.Host.Services;

namespace Emberwake.Tests.Host;

public sealed class DebugLogTests
{
    [Fact]
    public void Lines_written_from_two_threads_at_once_all_arrive_whole()
    {
        // The desktop program makes the game on one thread while another opens the window; both log.
        var captured = new CapturedLog();
        var log = new DebugLog(captured);
        const int each = 20000;
        using var go = new Barrier(2);
        void Write(string who)
        {
            go.SignalAndWait();
            for (int i = 0; i < each; i++)
            {
                log.Info(who);
            }
        }

        Parallel.Invoke(() => Write("window"), () => Write("game"));

        Assert.Equal(2 * each, captured.Lines.Count);
        Assert.Equal(each, captured.Lines.Count(l => l.Text == "game"));
    }
}
