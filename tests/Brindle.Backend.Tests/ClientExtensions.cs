using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

internal static class ClientExtensions
{
    /// <summary>Runs <paramref name="call"/> on a client that uses the session of <paramref name="login"/>.</summary>
    public static void UseSessionAnd(this BackendClient client, LoginResult login, Action<BackendClient> call)
    {
        client.UseSession(login.AccountId, login.SessionTicket, login.TicketExpires);
        call(client);
    }
}
