namespace TableFootball.Rendezvous;

/// <summary>Why the coordinator turned a request down.</summary>
public enum Refusal : byte
{
    Unknown = 0,
    /// <summary>The message did not read, or came at the wrong moment.</summary>
    BadRequest = 1,
    /// <summary>No room has this code.</summary>
    WrongCode = 2,
    /// <summary>The room's code ran out of time before anybody joined.</summary>
    Expired = 3,
    /// <summary>The host left before anybody joined.</summary>
    Closed = 4,
    /// <summary>Another guest joined first.</summary>
    Taken = 5,
    /// <summary>This address holds as many rooms as it may.</summary>
    TooManyRooms = 6,
    /// <summary>Too many join attempts from this address within the minute.</summary>
    TooManyAttempts = 7,
    /// <summary>This player already waits in a room or the queue.</summary>
    AlreadyWaiting = 8,
    /// <summary>The coordinator cannot serve the request now (its shared state is out of reach, or it is full).</summary>
    Unavailable = 9,
    /// <summary>The match this message names is not known (any more).</summary>
    NoMatch = 10,
}
