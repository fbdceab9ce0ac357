using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;

namespace TableFootball.Lab;

/// <summary>How a home's router treats the traffic between its home and the public segment.</summary>
public enum NatKind
{
    /// <summary>Plain routing: the home's own address is public and anyone may reach it.</summary>
    Open,
    /// <summary>Masquerade keeping the source port: one public port for every destination; only answers come in.</summary>
    Cone,
    /// <summary>Masquerade with a random port for each destination; only answers come in.</summary>
    Symmetric,
}

/// <summary>One machine of the lab: a network namespace with an address in it.</summary>
public class LabHost
{
    internal LabHost(NatLab lab, string name, string ns, IPAddress address)
    {
        Lab = lab;
        Name = name;
        Namespace = ns;
        Address = address;
    }

    public NatLab Lab { get; }

    /// <summary>The lab's short name for it: "coordinator", "router1", "home1", …</summary>
    public string Name { get; }

    /// <summary>The network namespace, for <c>ip netns exec</c>.</summary>
    public string Namespace { get; }

    /// <summary>Its address: on the public segment for the coordinator and routers, on its LAN for a home.</summary>
    public IPAddress Address { get; }

    /// <summary>Runs <paramref name="work"/> on a thread inside this machine: what it opens lives here (see <see cref="Netns.Inside"/>).</summary>
    public T Inside<T>(Func<T> work) => Netns.Inside(Namespace, work);

    /// <summary>A UDP socket of this machine, bound to its address and the port (0: any free one); the lab closes it.</summary>
    public Socket OpenUdp(int port = 0)
    {
        var socket = Inside(() =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                s.Bind(new IPEndPoint(Address, port));
                return s;
            }
            catch
            {
                s.Dispose();
                throw;
            }
        });
        Lab.Track(socket);
        return socket;
    }

    /// <summary>
    /// Starts a program on this machine (<c>ip netns exec</c>) with the extra variables of the
    /// environment, reading its output line by line; the lab ends it when it is disposed.
    /// </summary>
    public LabProcess Start(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var process = LabProcess.Start(Lab.IpTool, this, file, args, environment, workingDirectory);
        Lab.Track(process);
        return process;
    }

    /// <summary>Runs a program on this machine to its end, at most <paramref name="timeout"/>; killed and thrown for when it overruns.</summary>
    public LabProcess Run(string file, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var process = Start(file, args, environment, workingDirectory);
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            throw new TimeoutException($"{file} on {Name} took longer than {timeout.TotalSeconds} s.\n{process.Describe()}");
        }
        return process;
    }

    public override string ToString() => $"{Name} {Address} ({Namespace})";
}

/// <summary>A home: the machine a player sits at, behind its own router.</summary>
public sealed class LabHome : LabHost
{
    internal LabHome(NatLab lab, int number, NatKind nat, string ns, IPAddress address, LabHost router)
        : base(lab, "home" + number, ns, address)
    {
        Number = number;
        Nat = nat;
        Router = router;
    }

    /// <summary>1 for the first home.</summary>
    public int Number { get; }

    public NatKind Nat { get; }

    /// <summary>The router, whose <see cref="LabHost.Address"/> is its address on the public segment.</summary>
    public LabHost Router { get; }

    /// <summary>The address the public segment sees this home's traffic from.</summary>
    public IPAddress PublicAddress => Nat == NatKind.Open ? Address : Router.Address;
}
