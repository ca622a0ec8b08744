/*
 * Translates back-end error codes into HTTP statuses through one switch; ApiEndpoints.Error uses
 * the result both as the response status and inside the envelope.
 */
using System.Net;
using Brindle.Backend.Client;

namespace Brindle.Backend.Api;

/// <summary>The HTTP code each error code answers with.</summary>
internal static class ApiErrors
{
    /// <summary>
    /// Codes without an arm of their own fall through to 400, so InvalidParams, which is not
    /// listed, answers BadRequest. A new code that means a server failure, a conflict or a missing
    /// thing needs its own arm, or clients will be told that their request was malformed.
    /// </summary>
    public static HttpStatusCode HttpCode(BackendErrorCode code) => code switch
    {
        BackendErrorCode.AccountNotFound or BackendErrorCode.NotFound or BackendErrorCode.ItemNotFound
            or BackendErrorCode.CatalogNotFound or BackendErrorCode.ProductNotFound or BackendErrorCode.ContainerNotFound
            or BackendErrorCode.FunctionNotFound => HttpStatusCode.NotFound,
        BackendErrorCode.AccountBanned or BackendErrorCode.NotAuthorized => HttpStatusCode.Forbidden,
        BackendErrorCode.NotAuthenticated or BackendErrorCode.SessionExpired or BackendErrorCode.AuthCodeInvalid => HttpStatusCode.Unauthorized,
        BackendErrorCode.RequestTooLarge => HttpStatusCode.RequestEntityTooLarge,
        BackendErrorCode.TooManyRequests => HttpStatusCode.TooManyRequests,
        BackendErrorCode.ItemAlreadyOwned or BackendErrorCode.ReceiptAlreadyUsed or BackendErrorCode.LinkedAccountAlreadyClaimed
            or BackendErrorCode.RequestAlreadyProcessed => HttpStatusCode.Conflict,
        BackendErrorCode.UnsupportedMediaType => HttpStatusCode.UnsupportedMediaType,
        BackendErrorCode.MethodNotAllowed => HttpStatusCode.MethodNotAllowed,
        BackendErrorCode.UnknownError or BackendErrorCode.Unknown => HttpStatusCode.InternalServerError,
        _ => HttpStatusCode.BadRequest,
    };
}
