namespace Brindle.Realtime;

/// <summary>Why an operation failed; the code travels as a 16-bit number.</summary>
public enum ErrorCode : short
{
    None = 0,
    RoomFull = 1,
    RoomClosed = 2,
    RoomNotFound = 3,
    RoomNameTaken = 4,
    NoMatchFound = 5,
    InvalidOperation = 6,
    InvalidArguments = 7,
    LimitExceeded = 8,
    ServerFull = 9,
    NotAllowed = 10,
}
