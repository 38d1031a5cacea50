namespace Rooms.Fleet;

/// <summary>What the directory answered: the outcome and, for a seat, the server and room it is in.</summary>
public sealed record SeatReservation(SeatOutcome Outcome, string Server = "", string Room = "")
{
    /// <summary>True when a seat is held for the player.</summary>
    public bool HasSeat => Outcome is SeatOutcome.Seated or SeatOutcome.Created;
}

/// <summary>The outcome of a seat reservation.</summary>
public enum SeatOutcome : byte
{
    /// <summary>A seat in an existing room.</summary>
    Seated = 1,
    /// <summary>A new room with the first seat.</summary>
    Created = 2,
    /// <summary>No open room with space (random only).</summary>
    NoMatch = 3,
    RoomNotFound = 4,
    RoomFull = 5,
    RoomClosed = 6,
    /// <summary>A room of that name exists already.</summary>
    NameInUse = 7,
    /// <summary>No live server takes new rooms.</summary>
    NoServer = 8,
}
