using System.Collections.Generic;
using System.Globalization;
using System.Net;

namespace TableFootball.Rendezvous;

/// <summary>
/// A coordinator client over a list of coordinator instances: when the one it speaks to goes away
/// (or never answers) before the player has been introduced, it connects to the next in the list
/// and makes its last request again. A host's room and a queued player's place are kept by the
/// instances' shared store under the session id, so the same request brings them back (the room
/// under its code, the player in its place); a join in flight is simply tried again.
/// </summary>
public sealed class CoordinatorFailover : IDisposable
{
    readonly IReadOnlyList<IPEndPoint> addresses;
    readonly Func<IPEndPoint, CoordinatorClient> make;
    Action<CoordinatorClient>? request;
    Introduction? before;
    bool again;
    int at;

    /// <param name="addresses">The instances, tried in turn from the first.</param>
    /// <param name="make">Makes a client for one instance (over the game's socket, or <see cref="CoordinatorClient.Own"/>).</param>
    /// <param name="first">The index in the list to start at (players can be spread over the instances).</param>
    public CoordinatorFailover(IReadOnlyList<IPEndPoint> addresses, Func<IPEndPoint, CoordinatorClient> make, int first = 0)
    {
        if (addresses.Count == 0) throw new ArgumentException("no coordinator address", nameof(addresses));
        this.addresses = addresses;
        this.make = make;
        at = first % addresses.Count;
        Client = make(addresses[at]);
        Client.Connect();
    }

    /// <summary>The client of the instance spoken to now.</summary>
    public CoordinatorClient Client { get; private set; }
    public IPEndPoint Current => addresses[at];

    /// <summary>How often this player moved to another instance.</summary>
    public int Moves { get; private set; }

    public CoordinatorClientState State => Client.State;

    /// <summary>Reads a list of coordinators as the game's setting holds it: `host1:47700,host2:47700`.</summary>
    public static bool TryParseList(string? text, out List<IPEndPoint> list)
    {
        list = new List<IPEndPoint>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.LastIndexOf(':');
            if (colon <= 0 || !ushort.TryParse(part.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out ushort port) || port == 0)
                return false;
            var host = part[..colon].Trim('[', ']');
            IPAddress? address = IPAddress.TryParse(host, out var a) ? a : null;
            if (address == null)
            {
                try { address = Array.Find(Dns.GetHostAddresses(host), x => x.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork); }
                catch (System.Net.Sockets.SocketException) { }
            }
            if (address == null) return false;
            list.Add(new IPEndPoint(address, port));
        }
        return list.Count > 0;
    }

    public void HostRoom(PlayerOffer offer, byte[] sessionId)
    {
        offer = Seated(offer);
        Ask(c => c.HostRoom(offer, sessionId));
    }

    public void Join(string code, PlayerOffer offer)
    {
        offer = Seated(offer);
        Ask(c => c.Join(code, offer));
    }

    public void EnterQueue(PlayerOffer offer, byte[] sessionId)
    {
        offer = Seated(offer);
        Ask(c => c.EnterQueue(offer, sessionId));
    }

    /// <summary>A request made again elsewhere proves it is this player's with a seat secret only it knows.</summary>
    static PlayerOffer Seated(PlayerOffer offer) =>
        offer.Seat != null ? offer : offer with { Seat = System.Security.Cryptography.RandomNumberGenerator.GetBytes(RendezvousProtocol.SeatLength) };

    /// <summary>
    /// The match's relay went quiet: asks for it to move, through another instance if this one is
    /// lost too. The introduction that follows binds the client to the new relay.
    /// </summary>
    public bool MoveRelay()
    {
        if (Client.Introduction is not { Method: PathMethod.Relay, RelayToken: { } token } i) return false;
        ulong pairing = i.Pairing;
        Ask(c => c.MoveRelay(pairing, token));
        return true;
    }

    public void LeaveRoom()
    {
        request = null;
        Client.LeaveRoom();
    }

    public void LeaveQueue()
    {
        request = null;
        Client.LeaveQueue();
    }

    void Ask(Action<CoordinatorClient> r)
    {
        request = r;
        before = Client.Introduction;
        again = !Client.Connected || Client.State is CoordinatorClientState.Connecting or CoordinatorClientState.Failed;
        if (!again) r(Client);
    }

    /// <summary>Polls the client; moves to the next instance when this one is lost while a request waits on it.</summary>
    public void Poll()
    {
        Client.Poll();
        if (Client.Introduction != null && !ReferenceEquals(Client.Introduction, before))
        {
            request = null;
            return;
        }
        // lost before the introduction, or lost since the last one with a new request to make
        if (Client.State == CoordinatorClientState.Failed || (request != null && Client.State == CoordinatorClientState.PathReady && !Client.Connected))
        {
            Client.Dispose();
            at = (at + 1) % addresses.Count;
            Moves++;
            Client = make(addresses[at]);
            Client.Connect();
            before = null;
            again = request != null;
            return;
        }
        // a refusal that stands is the player's to decide on (one for a store out of reach, Redis
        // restarting, is asked again by the client itself for a while first)
        if (!again && request != null && Client.LastRefusal != null && !Client.AskingAgain) request = null;
        if (again && Client.State == CoordinatorClientState.Ready)
        {
            again = false;
            request?.Invoke(Client);
        }
    }

    public void Dispose() => Client.Dispose();
}
