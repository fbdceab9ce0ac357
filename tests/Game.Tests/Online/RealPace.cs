using System.Diagnostics;
using System.Threading;
using TableFootball.Online;

namespace TableFootball.Tests.Online;

static class RealPace
{
    /// <summary>
    /// Frames pass at about the pace of real time while the other end's session is polled, so
    /// that the network carries what was sent (and the host's snapshots come no faster than in
    /// play), until the condition holds.
    /// </summary>
    public static bool Play(TestGame game, OnlineSession other, double seconds, Func<bool>? until = null)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            other.Poll();
            game.Frames(1);
            frames++;
            if (until?.Invoke() == true) return true;
            double ahead = frames / 60.0 - watch.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return until?.Invoke() ?? true;
    }
}
