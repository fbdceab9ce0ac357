/*
 * Tests how two game clients find a path to each other: directly, by punching, or through the
 * relay. Each test builds a Harness, lets Meet bring a host and a guest together by room code,
 * pumps until the clients report PathReady, and checks the method chosen or a refusal. PlayOver
 * then proves a path by connecting the game over the very same sockets. Sockets make progress when
 * they are polled, so a wait has to name those that must move.
 */
using System;
using System.Diagnostics;
using System.Net;
using System.Threading;
using LiteNetLib;
using LiteNetLib.Utils;
using TableFootball.Rendezvous;
using Xunit;

namespace TableFootball.Coordinator.Tests;

public class PathTests
{
    static void Pump(Func<bool> condition, params GameSocket[] sockets)
    {
        // The condition is tested before the sockets are polled, so one that already holds returns
        // at once. Only the sockets passed in are polled; a condition that depends on another
        // socket would run into the 5 s limit and throw.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("the condition did not come true within 5 s");
            foreach (var s in sockets) s.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>A host and a guest that meet by code; the host's game port is its own socket's unless another is named.</summary>
    static (GameSocket Host, GameSocket Guest) Meet(Harness h, int? hostGamePort, Action<CoordinatorClient>? tune = null)
    {
        var host = new GameSocket(h.EndPoint);
        var guest = new GameSocket(h.EndPoint);
        // Tuning comes before the first poll, so the settings are in place before any path is
        // tried.
        tune?.Invoke(host.Client);
        tune?.Invoke(guest.Client);
        Pump(() => host.Client.State == CoordinatorClientState.Ready && guest.Client.State == CoordinatorClientState.Ready, host, guest);
        var local = new IPEndPoint(IPAddress.Loopback, host.Net.LocalPort);
        // A null hostGamePort announces the socket's real port; a test names another one to make
        // the announced port differ from the socket that really plays.
        host.Client.HostRoom(new PlayerOffer((ushort)(hostGamePort ?? host.Net.LocalPort), local, new byte[] { 1 }, Array.Empty<byte>()), Harness.SessionId(3));
        // The guest needs the code, which is there once the host is Hosting. Meet returns right
        // after asking to join, so callers must pump on until the path is ready.
        Pump(() => host.Client.State == CoordinatorClientState.Hosting, host);
        guest.Client.Join(host.Client.Code!, new PlayerOffer((ushort)guest.Net.LocalPort, new IPEndPoint(IPAddress.Loopback, guest.Net.LocalPort), new byte[] { 2 }, Array.Empty<byte>()));
        return (host, guest);
    }

    /// <summary>The game's own connection over the path found, and a message across it.</summary>
    static void PlayOver(GameSocket host, GameSocket guest)
    {
        var w = new NetDataWriter();
        w.Put(GameSocket.GameKey);
        // PathEndPoint must be set, so this may run only after PathReady. The guest's side opens
        // the connection, and both sides have a Game once it stands.
        guest.Net.Connect(guest.Client.PathEndPoint!, w);
        Pump(() => host.Game != null && guest.Game != null, host, guest);
        var m = new NetDataWriter();
        m.Put("flick");
        guest.Game!.Send(m, DeliveryMethod.ReliableOrdered);
        Pump(() => host.Received == "flick", host, guest);
    }

    [Fact]
    public void A_host_whose_game_port_does_not_answer_the_probe_is_reached_by_punching_on_the_shared_socket()
    {
        using var h = new Harness();
        var (host, guest) = Meet(h, hostGamePort: ((IPEndPoint)h.DeafPort().LocalEndPoint!).Port);
        using (host)
        using (guest)
        {
            Pump(() => host.Client.State == CoordinatorClientState.PathReady && guest.Client.State == CoordinatorClientState.PathReady, host, guest);
            Assert.Equal((PathMethod.Punch, PathMethod.Punch), (host.Client.Method, guest.Client.Method));
            // each found the other's game socket itself, not the port it announced
            Assert.Equal(guest.Net.LocalPort, host.Client.PathEndPoint!.Port);
            Assert.Equal(host.Net.LocalPort, guest.Client.PathEndPoint!.Port);
            PlayOver(host, guest);
            Assert.Equal(0, h.Service.RelaysOpened);
        }
    }

    [Fact]
    public void When_punching_finds_nothing_both_sides_move_to_the_relay_and_the_game_connects_through_it()
    {
        using var h = new Harness();
        // Both clients ignore punches and give up after 0.3 s, so with the announced port deaf as
        // well only the relay is left, well within Pump's 5 s.
        var (host, guest) = Meet(h, ((IPEndPoint)h.DeafPort().LocalEndPoint!).Port, c => { c.IgnorePunches = true; c.PunchSeconds = 0.3; });
        using (host)
        using (guest)
        {
            Pump(() => host.Client.State == CoordinatorClientState.PathReady && guest.Client.State == CoordinatorClientState.PathReady, host, guest);
            Assert.Equal((PathMethod.Relay, PathMethod.Relay), (host.Client.Method, guest.Client.Method));
            var relay = new IPEndPoint(IPAddress.Loopback, h.Service.RelayPort);
            Assert.Equal(relay, guest.Client.PathEndPoint);
            Assert.Equal(relay, host.Client.PathEndPoint);
            // both sides asked; one relay session stands
            Assert.Equal(1, h.Service.RelaysOpened);
            PlayOver(host, guest);
            Assert.True(h.Service.Relay.ForwardedDatagrams > 0);
            // the connection's other end is the relay, for both
            Assert.Equal(h.Service.RelayPort, host.Game!.Port);
        }
    }

    [Fact]
    public void A_client_may_ask_for_the_relay_itself_after_a_direct_path_that_did_not_carry()
    {
        using var h = new Harness();
        var (host, guest) = Meet(h, hostGamePort: null);
        using (host)
        using (guest)
        {
            Pump(() => host.Client.State == CoordinatorClientState.PathReady && guest.Client.State == CoordinatorClientState.PathReady, host, guest);
            Assert.Equal(PathMethod.Direct, guest.Client.Method);
            guest.Client.RequestRelay();
            // PathReady alone would already be true from the direct path, so the wait also asks
            // for the new method on both sides, though just the guest requested it.
            Pump(() => host.Client.Method == PathMethod.Relay && guest.Client.Method == PathMethod.Relay &&
                host.Client.State == CoordinatorClientState.PathReady && guest.Client.State == CoordinatorClientState.PathReady, host, guest);
            PlayOver(host, guest);
            Assert.Equal(1, h.Service.RelaysOpened);
        }
    }

    [Fact]
    public void Asking_for_the_relay_of_a_match_one_is_not_in_is_refused()
    {
        using var h = new Harness();
        var (host, guest) = Meet(h, hostGamePort: null);
        var stranger = h.Player();
        using (host)
        using (guest)
        {
            // Only the guest is waited for, because the pairing number is read from its
            // introduction.
            Pump(() => guest.Client.State == CoordinatorClientState.PathReady, host, guest);
            var w = new NetDataWriter();
            RendezvousProtocol.PathFailed(w, guest.Client.Introduction!.Pairing);
            // the stranger never saw an introduction, yet names the pairing
            Assert.True(stranger.Send(w));
            Harness.Until(() => stranger.LastRefusal != null, stranger);
            Assert.Equal((CoordinatorMessage.PathFailed, Refusal.NoMatch), stranger.LastRefusal!.Value);
            Assert.Equal(0, h.Service.RelaysOpened);
        }
    }
}
