namespace Brindle.Game.NimbicCore;

/// <summary>
/// Error codes of the own account server, numbered as the game back-end's codes. Codes 2 to 4 are raised on
/// the client side (no answer, no answer in time, an answer that is not the expected JSON).
/// </summary>
public enum NimbicCoreErrorCode
{
    Success = 0,
    Unknown = 1,
    ConnectionError = 2,
    RequestTimeout = 3,
    InvalidResponse = 4,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    NotAuthenticated = 1003,
    SessionExpired = 1004,
    NotAuthorized = 1005,
    RequestTooLarge = 1006,
    TooManyRequests = 1007,
    InvalidTitleId = 1008,
    NotFound = 1009,
    ItemNotFound = 1010,
    CatalogNotFound = 1011,
    WrongPrice = 1012,
    WrongCurrency = 1013,
    ItemAlreadyOwned = 1014,
    CurrencyNotFound = 1015,
    CurrencyLimitExceeded = 1016,
    ReceiptInvalid = 1017,
    ReceiptAlreadyUsed = 1018,
    ProductNotFound = 1019,
    ContainerNotFound = 1020,
    FunctionNotFound = 1021,
    AuthCodeInvalid = 1022,
    LinkedAccountAlreadyClaimed = 1023,
    UserDataLimitExceeded = 1024,
    UnknownError = 1039,
    InsufficientFunds = 1059,
}
