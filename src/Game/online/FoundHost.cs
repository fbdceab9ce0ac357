using System.Net;

namespace TableFootball.Online;

/// <summary>A host that answered discovery, and where to reach it.</summary>
public sealed record FoundHost(IPEndPoint EndPoint, HostAnnouncement Announcement, double HeardAt);
