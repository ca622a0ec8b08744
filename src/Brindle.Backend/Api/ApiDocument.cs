/*
 * Builds the OpenAPI description in two stages that meet in endpoint metadata. While routes are
 * mapped, Describe names an operation, records its answers and attaches a Security record and,
 * where asked, a TakesRequestId marker. Configure registers transformers that later read those
 * markers when the document is generated and turn them into security requirements and a header
 * parameter. The scheme constants tie the stages together, since an operation refers to a scheme
 * by the same key the document registers it under. Nothing here enforces authentication, limits or
 * idempotency; it only describes them.
 */
using Brindle.Backend.Client.Models;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Brindle.Backend.Api;

/// <summary>
/// What "/openapi/v1.json" says beyond the routes themselves: operation ids and summaries, the two security
/// schemes (the session ticket as a Bearer token, the admin key header) and which operations need which, the
/// request-id header of balance-changing calls, every status a route answers with (all in the error envelope),
/// and schemas whose required lists match the JSON the server writes (it leaves null fields out).
/// </summary>
internal static class ApiDocument
{
    public const string TicketScheme = "sessionTicket";
    public const string AdminScheme = "adminKey";

    /// <summary>Which credentials an operation needs.</summary>
    public sealed record Security(string? Scheme);

    /// <summary>Marks an operation that takes the request-id header.</summary>
    public sealed record TakesRequestId;

    /// <summary>
    /// A null scheme matches neither credential case in Describe nor the pattern in the operation
    /// transformer, so such an operation gets no security requirement.
    /// </summary>
    public static readonly Security Anonymous = new(null);
    public static readonly Security Ticket = new(TicketScheme);
    public static readonly Security Admin = new(AdminScheme);

    /// <summary>Statuses every JSON call may answer with besides 200.</summary>
    private static readonly int[] Common = [400, 413, 415, 429, 500];

    /// <summary>Names, summary, security and answers of one operation; <paramref name="also"/> adds the statuses particular to it.</summary>
    public static RouteHandlerBuilder Describe<TRes>(this RouteHandlerBuilder b, string pattern, string summary, Security security, bool body, bool idempotent, params int[] also)
    {
        // The route name comes from the pattern alone, and endpoint names must be unique in the
        // application. Patterns that differ only in a {parameter}, or one pattern mapped for two
        // HTTP methods, yield the same name.
        b.WithName(OperationId(pattern)).WithSummary(summary).WithMetadata(security).Produces<ApiResponse<TRes>>(200)
            .WithDescription(summary + (security.Scheme is null ? "." : security.Scheme == TicketScheme ? "; needs the session ticket." : "; needs the admin key.")
                + " The answer is the envelope: data on success, the error fields otherwise.");
        // The set merges statuses that come from several sources, so each is declared once. 413
        // and 415 concern a request body and are dropped without one. For example, a ticket
        // operation with a body and idempotency gets 400, 401, 403, 409, 413, 415, 429 and 500,
        // besides the 200 above.
        var statuses = new SortedSet<int>(body ? Common : Common.Where(s => s is not (413 or 415)));
        if (security.Scheme is TicketScheme) statuses.UnionWith([401, 403]);
        if (security.Scheme is AdminScheme) statuses.UnionWith([403, 404]);
        if (idempotent)
        {
            b.WithMetadata(new TakesRequestId());
            statuses.Add(409);
        }
        statuses.UnionWith(also);
        foreach (var s in statuses)
            b.Produces<ApiResponse<object>>(s);
        return b;
    }

    /// <summary>Adds statuses particular to one operation.</summary>
    public static RouteHandlerBuilder Also(this RouteHandlerBuilder b, params int[] statuses)
    {
        // Goes straight to the builder without the merging set of Describe, so a status already
        // declared there is added a second time.
        foreach (var s in statuses)
            b.Produces<ApiResponse<object>>(s);
        return b;
    }

    /// <summary>"/api/catalog/purchase" → "catalogPurchase"; "/admin/accounts/{id}/ban" → "adminAccountsBan".</summary>
    public static string OperationId(string pattern)
    {
        // Parameter segments and "api" drop out, and hyphens split words:
        // "/api/player/combined-info" gives "Player", "Combined", "Info", which join to
        // "playerCombinedInfo". The length check covers the empty piece a doubled hyphen leaves.
        var parts = pattern.Split('/', StringSplitOptions.RemoveEmptyEntries)
            .Where(p => p != "api" && !p.StartsWith('{'))
            .SelectMany(p => p.Split('-'))
            .Select(p => p.Length == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]);
        var id = string.Concat(parts);
        // A pattern with nothing left, such as "/", gives an empty id, which has no first
        // character to lower.
        return id.Length == 0 ? id : char.ToLowerInvariant(id[0]) + id[1..];
    }

    public static void Configure(OpenApiOptions o)
    {
        o.AddDocumentTransformer((doc, _, _) =>
        {
            doc.Info = new OpenApiInfo
            {
                Title = "Brindle back-end",
                Version = "v1",
                Contact = new OpenApiContact { Name = "Brindle" },
                License = new OpenApiLicense { Name = "Proprietary" },
                Description = "Accounts, currencies, catalogue, purchases and functions of the game. Every JSON answer is the envelope "
                    + "{code, status, data} on success or {code, status, errorCode, error, errorMessage, errorDetails} on failure.",
            };
            // Keeps components that already exist, such as schemas; only the security schemes are
            // replaced as a whole.
            doc.Components ??= new OpenApiComponents();
            doc.Components.SecuritySchemes = new Dictionary<string, IOpenApiSecurityScheme>
            {
                [TicketScheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    Description = "The session ticket a login answered with: \"Authorization: Bearer <ticket>\".",
                },
                [AdminScheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.ApiKey,
                    In = ParameterLocation.Header,
                    Name = "X-Admin-Key",
                    Description = "The operator's key from the settings.",
                },
            };
            return Task.CompletedTask;
        });
        o.AddOperationTransformer((op, ctx, _) =>
        {
            var metadata = ctx.Description.ActionDescriptor.EndpointMetadata;
            // The last Security record wins, so one attached later to an endpoint overrides an
            // earlier one.
            if (metadata.OfType<Security>().LastOrDefault() is { Scheme: { } scheme })
            {
                // The reference carries only the scheme's key, resolved against this document. The
                // empty list means no scopes, which apply to OAuth-style schemes.
                op.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(scheme, ctx.Document)] = [] }];
            }
            if (metadata.OfType<TakesRequestId>().Any())
            {
                op.Parameters ??= [];
                op.Parameters.Add(new OpenApiParameter
                {
                    Name = ApiEndpoints.RequestIdHeader,
                    In = ParameterLocation.Header,
                    Required = false,
                    Description = "A client-chosen id of this change (letters, digits, '-', '_', '.'). A retry with the same id answers as the first call did and changes nothing.",
                    Schema = new OpenApiSchema { Type = JsonSchemaType.String, MaxLength = ApiEndpoints.MaxRequestIdLength, Pattern = "^[A-Za-z0-9._-]+$" },
                });
            }
            if (op.Responses is { } responses)
            {
                foreach (var (status, response) in responses)
                {
                    // Only the concrete response type has its description set here; the 200 answer
                    // keeps its own.
                    if (response is OpenApiResponse r && status != "200") r.Description = ErrorDescription(status);
                }
            }
            return Task.CompletedTask;
        });
        o.AddSchemaTransformer((schema, context, _) =>
        {
            // A map whose values may be null (user data: null removes a key) says so.
            if (schema is OpenApiSchema map && map.AdditionalProperties is OpenApiSchema values && values.Type is { } valueType
                && context.JsonPropertyInfo?.AttributeProvider is System.Reflection.PropertyInfo member
                && new System.Reflection.NullabilityInfoContext().Create(member).GenericTypeArguments is [_, { ReadState: System.Reflection.NullabilityState.Nullable }])
            {
                // Adds null to the value type by flag, so the values of Dictionary<string,
                // string?> become string or null. The CLR type alone cannot show this, hence the
                // nullability lookup on the declaring property.
                values.Type = valueType | JsonSchemaType.Null;
            }
            // Null fields are left out of the JSON, so a field that may be null is not required.
            if (schema is OpenApiSchema s && s.Required is { Count: > 0 } required)
            {
                foreach (var p in context.JsonTypeInfo.Properties)
                {
                    // Names are the JSON ones on both sides. For InventoryItem, itemClass stops
                    // being required while itemId stays. The loop walks the type's properties, not
                    // the required set, so removing from that set is allowed.
                    if (p.IsGetNullable || (s.Properties?.TryGetValue(p.Name, out var ps) == true && AllowsNull(ps))) required.Remove(p.Name);
                }
            }
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Null can be a flag on the type itself or sit in a oneOf or anyOf branch, so the branches are
    /// searched recursively.
    /// </summary>
    private static bool AllowsNull(IOpenApiSchema s) =>
        (s.Type is { } t && t.HasFlag(JsonSchemaType.Null))
        || (s.OneOf?.Any(AllowsNull) ?? false)
        || (s.AnyOf?.Any(AllowsNull) ?? false);

    /// <summary>
    /// The text depends on the status alone and is shared by all operations, so each entry must
    /// suit every route that declares it.
    /// </summary>
    private static string ErrorDescription(string status) => status switch
    {
        "400" => "Invalid parameters or body (error envelope).",
        "401" => "No, an unknown or an expired session ticket.",
        "403" => "The account is banned (error code 1002), or the admin key is wrong.",
        "404" => "The account, item, catalogue or function does not exist.",
        "409" => "Already owned, receipt already used, sign-in account claimed, or a request id whose answer was lost.",
        "413" => "The body is over the size limit.",
        "415" => "The body is not application/json (or not a form post, on the account server).",
        "429" => "Too many calls; try again shortly.",
        "500" => "Internal error.",
        _ => "Error envelope.",
    };
}
