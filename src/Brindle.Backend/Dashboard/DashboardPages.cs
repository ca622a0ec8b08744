/*
 * Builds the dashboard's HTML as text: Login for an operator without a session, Shell for one with
 * a live session. DashboardEndpoints picks between them and sends the result. The forms work as
 * plain posts, and their field names and action paths must agree with what the endpoints read and
 * map. Values put into the markup pass through HtmlEncode first, and neither method keeps state or
 * reads the request.
 */
using System.Net;

namespace Brindle.Backend.Dashboard;

/// <summary>
/// The dashboard's two pages. Both are static but for the CSRF token and the back-end's name, which are encoded;
/// everything live is filled in by the page's script from "/dashboard/data", as text, never as markup.
/// </summary>
internal static class DashboardPages
{
    /// <summary>
    /// Gives the sign-in page, with a paragraph for the problem when there is one; null leaves the
    /// paragraph out. The input's name "key" is what LoginAsync reads from the form. The form posts
    /// the key in the body, in keeping with the group's filter, which refuses it in a query. With
    /// the two dollar signs only doubled braces interpolate, so a single brace in the text stays
    /// literal.
    /// </summary>
    public static string Login(string? problem) => $$"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Brindle · operator sign-in</title>
        <link rel="stylesheet" href="/dashboard/app.css">
        </head>
        <body class="login">
        <main class="login-card">
          <h1><span class="mark"></span>Brindle operations</h1>
          <p class="muted">Sign in with the back-end's admin key.</p>
          <form method="post" action="/dashboard/login" autocomplete="off">
            <label for="key">Admin key</label>
            <input id="key" name="key" type="password" required autofocus>
            <button type="submit">Sign in</button>
          </form>
          {{(problem is null ? "" : $"<p class=\"problem\" id=\"problem\">{WebUtility.HtmlEncode(problem)}</p>")}}
        </main>
        </body>
        </html>
        """;

    /// <summary>
    /// Gives the page for a live session, whose CSRF token is csrf. The numbers start as dashes and
    /// the table bodies empty; their ids are the places where the script puts the snapshot, so
    /// renaming one here means changing the script too. The script is deferred, so it runs once
    /// these elements exist.
    /// </summary>
    public static string Shell(string csrf, string instance)
    {
        // Encoded once and used both in the meta element, where the script can read it, and in the
        // hidden inputs. HtmlEncode also escapes double quotes, so a value can't end its attribute
        // early.
        var token = WebUtility.HtmlEncode(csrf);
        // Each of the four forms, sign-out, ban, unban and grant, carries this input, because the
        // endpoints refuse a post without the token. The field name comes from DashboardAuth, so
        // page and check can't drift apart. It is already markup and goes in as it is; encoding it
        // again would show it as text.
        var hidden = $"<input type=\"hidden\" name=\"{DashboardAuth.CsrfField}\" value=\"{token}\">";
        // The input names account, hours, reason, currency and amount are the ones the action
        // callbacks look up. An empty hours field bans for good, as its placeholder says. The
        // limits in the attributes only help the operator while typing: the endpoints test
        // required fields, the reason's 200 characters and the number ranges again, since a post
        // need not come from this page.
        return $$"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <meta name="csrf-token" content="{{token}}">
            <title>Brindle · operations</title>
            <link rel="stylesheet" href="/dashboard/app.css">
            <script src="/dashboard/app.js" defer></script>
            </head>
            <body>
            <header>
              <h1><span class="mark"></span>Brindle operations</h1>
              <span class="muted" id="instance">served by {{WebUtility.HtmlEncode(instance)}}</span>
              <span class="live" id="updated">connecting…</span>
              <form method="post" action="/dashboard/logout" class="logout">{{hidden}}<button type="submit" class="ghost">Sign out</button></form>
            </header>
            <main>
              <section class="tiles">
                <div class="tile"><div class="label">Players online</div><div class="value" id="t-online">–</div></div>
                <div class="tile"><div class="label">Rooms</div><div class="value" id="t-rooms">–</div></div>
                <div class="tile"><div class="label">Room servers</div><div class="value" id="t-servers">–</div></div>
                <div class="tile"><div class="label">Signed-in accounts</div><div class="value" id="t-accounts">–</div></div>
                <div class="tile"><div class="label">Purchases, last hour</div><div class="value" id="t-purchases">–</div></div>
                <div class="tile"><div class="label">Ledger audit</div><div class="value" id="t-audit">–</div></div>
              </section>
              <section class="grid">
                <article class="card wide">
                  <h2>Players over the last hour</h2>
                  <svg id="chart" viewBox="0 0 600 140" preserveAspectRatio="none" role="img" aria-label="players online per minute"></svg>
                </article>
                <article class="card">
                  <h2>Economy</h2>
                  <table><thead><tr><th>Currency</th><th class="num">In circulation</th><th class="num">Holders</th></tr></thead><tbody id="balances"></tbody></table>
                  <p class="muted small" id="purchases-by-hour"></p>
                  <p class="small" id="audit-line"></p>
                </article>
                <article class="card full">
                  <h2>Live rooms <span class="muted small">across every room server</span></h2>
                  <table><thead><tr><th>Room</th><th>Server</th><th class="num">Players</th><th>Master</th><th>Level</th><th>Match state</th><th class="num">Age</th><th>Players in it</th></tr></thead>
                  <tbody id="rooms"></tbody></table>
                </article>
                <article class="card">
                  <h2>Room servers</h2>
                  <table><thead><tr><th>Server</th><th>Address</th><th class="num">Players</th><th class="num">Capacity</th><th class="num">Last report</th></tr></thead><tbody id="servers"></tbody></table>
                </article>
                <article class="card">
                  <h2>Players signed in</h2>
                  <table><thead><tr><th>Account</th><th>Name</th><th class="num">Last login</th><th></th></tr></thead><tbody id="accounts"></tbody></table>
                </article>
                <article class="card">
                  <h2>Act on an account</h2>
                  <form class="action" id="f-ban" method="post" action="/dashboard/ban">{{hidden}}
                    <div class="row"><input name="account" placeholder="Account id" required maxlength="64"><input name="hours" type="number" min="1" placeholder="Hours (empty: for good)"></div>
                    <div class="row"><input name="reason" placeholder="Reason (goes into the audit)" required maxlength="200"><button type="submit" class="danger">Ban</button></div>
                  </form>
                  <form class="action" id="f-unban" method="post" action="/dashboard/unban">{{hidden}}
                    <div class="row"><input name="account" placeholder="Account id" required maxlength="64"><input name="reason" placeholder="Reason" required maxlength="200"><button type="submit">Unban</button></div>
                  </form>
                  <form class="action" id="f-grant" method="post" action="/dashboard/grant">{{hidden}}
                    <div class="row"><input name="account" placeholder="Account id" required maxlength="64"><input name="currency" placeholder="Currency" required maxlength="8" value="GM"><input name="amount" type="number" placeholder="Amount" required></div>
                    <div class="row"><input name="reason" placeholder="Reason" required maxlength="200"><button type="submit">Grant</button></div>
                  </form>
                  <p class="note" id="note" role="status"></p>
                </article>
                <article class="card full">
                  <h2>Audit <span class="muted small">operators' actions</span></h2>
                  <table><thead><tr><th class="num">When</th><th>Action</th><th>Account</th><th>Reason</th><th>By</th></tr></thead><tbody id="audit"></tbody></table>
                </article>
                <article class="card full">
                  <h2>Last refusals</h2>
                  <table><thead><tr><th class="num">When</th><th>Where</th><th>Call</th><th>Code</th><th>Message</th></tr></thead><tbody id="refusals"></tbody></table>
                </article>
              </section>
            </main>
            </body>
            </html>
            """;
    }
}
