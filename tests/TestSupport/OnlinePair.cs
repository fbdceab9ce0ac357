using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Runtime.ExceptionServices;
using System.Threading;
using TableFootball.Core;
using TableFootball.Online;
using TableFootball.Scenes;
using TableFootball.Testing;

namespace TableFootball.Soak;

/// <summary>
/// An online host and its guest in one process: each the whole headless game (a
/// <see cref="TestGame"/>) on a thread of its own, since an engine's class-wide state belongs to
/// its thread. The two take turns a frame at a time, host first: a side runs its script up to the
/// end of its next frame and hands over. Over a <see cref="MemoryNetwork"/> its clock moves on by
/// the frame's time after each round (a frame on both). Only one of the two threads works at any
/// moment, so they share the in-memory network safely, nothing waits on the wall clock and a run
/// comes out the same every time.
/// </summary>
public sealed class OnlinePair
{
    /// <summary>The host's port on the in-memory network: the game's own, as nothing else binds there.</summary>
    public const int HostPort = OnlineSettings.DefaultPort;

    /// <summary>How long a side waits for its turn before it gives up: a guard against a hang, never reached by a run that works.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Runs as the turn comes to an end (0 the host, 1 the guest) before its frame; true when a new round begins with it.</summary>
    readonly Action<int, bool> handOver;

    /// <summary>What both ends' online settings are copied from.</summary>
    public OnlineSettings Settings { get; }
    /// <summary>The in-memory network both ends are on (null over a real one).</summary>
    public MemoryNetwork? Network { get; }
    public float FrameSeconds { get; init; } = 1f / 60f;
    /// <summary>The scene each end starts on: the lobby, unless a script starts its match another way.</summary>
    public string Scene { get; init; } = SceneNames.Online;
    /// <summary>Rounds played so far.</summary>
    public int Rounds { get; private set; }

    /// <summary>Over an in-memory network whose clock moves on by a frame each round; <paramref name="clockSeconds"/> shortens the host's match clock.</summary>
    public OnlinePair(MemoryNetwork network, float clockSeconds = 0f)
    {
        Network = network;
        Settings = new OnlineSettings
        {
            Port = HostPort, DiscoveryPort = OnlineSettings.DefaultDiscoveryPort, DiscoveryAddress = IPAddress.Loopback,
            Network = network, ClockSeconds = clockSeconds,
        };
        handOver = (_, newRound) =>
        {
            if (!newRound) return;
            Rounds++;
            network.Advance(FrameSeconds);
        };
    }

    /// <summary>
    /// Over the settings' network, <paramref name="beforeFrame"/> running as the turn comes to an
    /// end (0 the host, 1 the guest), before its frame: over real sockets, where each end's frames
    /// keep pace with the wall clock.
    /// </summary>
    public OnlinePair(OnlineSettings settings, Action<int> beforeFrame)
    {
        Settings = settings;
        handOver = (side, newRound) =>
        {
            if (newRound) Rounds++;
            beforeFrame(side);
        };
    }

    /// <summary>The address a guest types to reach the host on the in-memory network.</summary>
    public static string HostAddress => "127.0.0.1:" + HostPort;

    /// <summary>
    /// Starts both games and runs each end's script on its own thread until both have returned;
    /// an end whose script is done keeps its game running (and its session answering) until the
    /// other's is done too. A failure on one end stops the other and is thrown here.
    /// </summary>
    public (THost Host, TGuest Guest) Play<THost, TGuest>(Func<TestGame, THost> host, Func<TestGame, TGuest> guest,
        IDictionary<string, int>? hostPrefs = null, IDictionary<string, int>? guestPrefs = null, int seed = 1)
    {
        var turns = new Turns(2, handOver);
        var failures = new Exception?[2];
        THost hostResult = default!;
        TGuest guestResult = default!;
        var threads = new[]
        {
            End(turns, 0, "host", hostPrefs, seed, game => hostResult = host(game), failures),
            End(turns, 1, "guest", guestPrefs, seed + 1, game => guestResult = guest(game), failures),
        };
        foreach (var t in threads) t.Start();
        foreach (var t in threads)
            if (!t.Join(Patience * 4))
                throw new TimeoutException($"The {t.Name} end did not finish.");
        // the end that failed first, rather than the one it stopped
        var failure = failures.FirstOrDefault(f => f is not null and not OperationCanceledException) ?? failures.FirstOrDefault(f => f != null);
        if (failure != null) ExceptionDispatchInfo.Throw(failure);
        return (hostResult, guestResult);
    }

    Thread End(Turns turns, int side, string name, IDictionary<string, int>? prefs, int seed, Action<TestGame> script, Exception?[] failures)
    {
        var settings = Settings.Copy();
        return new Thread(() =>
        {
            TestGame? game = null;
            bool failed = false;
            try
            {
                turns.WaitFor(side);
                game = TestGame.Start(Scene, prefs == null ? null : new Dictionary<string, int>(prefs), seed, FrameSeconds,
                    GameScenes.Register, arrange: () => OnlineGame.Settings = settings);
                game.AfterFrame = () => turns.Pass(side);
                turns.Pass(side);
                script(game);
                turns.Done(side);
                // the other end may still be playing: this one stays on the network until it is done
                while (!turns.AllDone) game.Frames(1);
            }
            catch (Exception e)
            {
                failures[side] = e;
                failed = true;
            }
            finally
            {
                if (game != null)
                {
                    game.AfterFrame = null;
                    OnlineGame.End(leave: false);
                    game.Dispose();
                }
                turns.Leave(side, failed);
            }
        }) { IsBackground = true, Name = name };
    }

    /// <summary>Whose frame it is: the sides in their order, over and over.</summary>
    sealed class Turns(int sides, Action<int, bool> handOver)
    {
        readonly object gate = new();
        readonly bool[] gone = new bool[sides], done = new bool[sides];
        int turn;
        bool failed;

        /// <summary>Every side's script has returned (or failed).</summary>
        public bool AllDone
        {
            get
            {
                lock (gate) return done.All(d => d);
            }
        }

        public void Done(int side)
        {
            lock (gate) done[side] = true;
        }

        public void WaitFor(int side)
        {
            lock (gate)
            {
                while (true)
                {
                    if (failed) throw new OperationCanceledException("The other end failed.");
                    if (turn == side) return;
                    if (!Monitor.Wait(gate, Patience)) throw new TimeoutException($"Side {side} waited {Patience.TotalSeconds} s for its turn.");
                }
            }
        }

        /// <summary>Hands the turn on after this side's frame and waits for it to come back.</summary>
        public void Pass(int side)
        {
            lock (gate)
            {
                if (turn == side) Next(side);
                Monitor.PulseAll(gate);
            }
            WaitFor(side);
        }

        public void Leave(int side, bool failing)
        {
            lock (gate)
            {
                gone[side] = done[side] = true;
                failed |= failing;
                if (turn == side) Next(side);
                Monitor.PulseAll(gate);
            }
        }

        void Next(int from)
        {
            for (int k = 1; k <= sides; k++)
            {
                int s = (from + k) % sides;
                if (gone[s]) continue;
                handOver(s, s <= from);
                turn = s;
                return;
            }
            turn = -1;
        }
    }
}
