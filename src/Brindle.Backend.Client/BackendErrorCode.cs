namespace Brindle.Backend.Client;

/// <summary>Every error code the back-end and this client report. The numbers are part of the wire contract.</summary>
public enum BackendErrorCode
{
    Success = 0,
    Unknown = 1,
    /// <summary>The server could not be reached (client side, HTTP code 0).</summary>
    ConnectionError = 2,
    /// <summary>No answer within the client's timeout (client side, HTTP code 0).</summary>
    RequestTimeout = 3,
    /// <summary>The answer was not the expected JSON (client side).</summary>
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
    /// <summary>The body is not of the content type the route takes (HTTP 415).</summary>
    UnsupportedMediaType = 1025,
    /// <summary>The route exists but not for this HTTP method (HTTP 405).</summary>
    MethodNotAllowed = 1026,
    /// <summary>A request with this request id was carried out, but its answer was not kept (HTTP 409); reload the state.</summary>
    RequestAlreadyProcessed = 1027,
    UnknownError = 1039,
    InsufficientFunds = 1059,
}
