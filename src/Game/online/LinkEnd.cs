namespace TableFootball.Online;

public enum LinkEnd
{
    /// <summary>The other end refused the connection.</summary>
    Refused,
    /// <summary>The other end closed it on purpose.</summary>
    Closed,
    /// <summary>Nothing came back in time: never reached, or gone quiet.</summary>
    Lost,
}
