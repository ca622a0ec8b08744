// The operator's dashboard: reads /dashboard/data every few seconds and fills the page. Every value from the
// server goes in as text (textContent), never as markup: room names, nicknames and messages come from players.
(function () {
  "use strict";
  // Read once at load and sent as a header with each action post. Without the meta tag this line
  // throws and the rest of the script does not run.
  const csrf = document.querySelector('meta[name="csrf-token"]').content;
  const $ = (id) => document.getElementById(id);
  // Account id last picked in the table, sent along by refresh; it stays until another is picked
  // or the page is reloaded.
  let lookup = null;

  function el(tag, text, cls) {
    const e = document.createElement(tag);
    // Tests for null and undefined rather than truthiness, so a count of 0 is shown as "0" and not
    // as an empty cell.
    if (text !== undefined && text !== null) e.textContent = String(text);
    if (cls) e.className = cls;
    return e;
  }

  function row(cells) {
    const tr = document.createElement("tr");
    for (const c of cells) {
      // Nodes are tested first because they are objects too and would otherwise be read as { text,
      // cls, title } cells. Other values, null included, fall through to a plain text cell.
      if (c instanceof Node) { const td = document.createElement("td"); td.appendChild(c); tr.appendChild(td); }
      else if (c && typeof c === "object") { const td = el("td", c.text, c.cls); if (c.title) td.title = c.title; tr.appendChild(td); }
      else tr.appendChild(el("td", c));
    }
    return tr;
  }

  function fill(id, rows, columns, empty) {
    const body = $(id);
    body.replaceChildren();
    if (rows.length === 0) { const tr = document.createElement("tr"); const td = el("td", empty, "empty"); td.colSpan = columns; tr.appendChild(td); body.appendChild(tr); return; }
    for (const r of rows) body.appendChild(r);
  }

  function ago(ms) {
    // Negative spans count as 0. 125000 ms gives "2 min 5 s"; 3725000 ms gives 62 whole minutes
    // and so "1 h 2 min", with the seconds dropped.
    const s = Math.max(0, Math.round(ms / 1000));
    if (s < 60) return s + " s";
    const m = Math.floor(s / 60);
    if (m < 60) return m + " min " + (s % 60) + " s";
    return Math.floor(m / 60) + " h " + (m % 60) + " min";
  }

  function clock(at) {
    const d = new Date(at);
    // Characters 11 to 18 of the ISO form are HH:MM:SS, in UTC whatever the browser's time zone.
    return d.toISOString().substring(11, 19);
  }

  function pill(text, cls) { return el("span", text, "pill " + (cls || "")); }

  function pickAccount(id) {
    // Fills the account field of each action form, so every form of that class needs a field named
    // "account". The new lookup takes effect at the next refresh.
    for (const f of document.querySelectorAll("form.action")) f.elements.account.value = id;
    lookup = id;
  }

  function chart(points, now) {
    const svg = $("chart");
    const ns = "http://www.w3.org/2000/svg";
    svg.replaceChildren();
    const w = 600, h = 140, top = 10, bottom = 18;
    const start = now - 3600000;
    const byMinute = new Map(points.map((p) => [p.at, p.value]));
    const series = [];
    // Walks whole minutes of the last hour and puts 0 where the server sent no point. A point is
    // found only if its time is exactly a minute's start in milliseconds. Rounding up keeps the
    // first one inside the left edge.
    for (let m = Math.ceil(start / 60000) * 60000; m <= now; m += 60000) series.push([m, byMinute.get(m) || 0]);
    // The floor of 4 keeps the division in y from being by zero when nobody was online, and stops
    // one player from filling the full height.
    const max = Math.max(4, ...series.map((p) => p[1]));
    const x = (t) => ((t - start) / 3600000) * w;
    // SVG's y grows downwards, so the share is inverted: the maximum lands at 10, and 0 at 10 +
    // 112 = 122, which leaves 18 below for the time labels.
    const y = (v) => top + (h - top - bottom) * (1 - v / max);
    for (const f of [0, 0.5, 1]) {
      const line = document.createElementNS(ns, "line");
      line.setAttribute("x1", 0); line.setAttribute("x2", w); line.setAttribute("y1", y(max * f)); line.setAttribute("y2", y(max * f));
      line.setAttribute("class", "grid-line"); svg.appendChild(line);
      const label = document.createElementNS(ns, "text");
      label.setAttribute("x", 4); label.setAttribute("y", y(max * f) - 2); label.setAttribute("class", "axis");
      label.textContent = String(Math.round(max * f)); svg.appendChild(label);
    }
    for (const [t, text] of [[start, "−60 min"], [start + 1800000, "−30 min"], [now, "now"]]) {
      const label = document.createElementNS(ns, "text");
      // Text starts at its x, so "now" at 600 would fall outside the drawing; it is held at 576.
      label.setAttribute("x", Math.min(w - 24, x(t))); label.setAttribute("y", h - 4); label.setAttribute("class", "axis");
      label.textContent = text; svg.appendChild(label);
    }
    if (series.length > 1) {
      const path = series.map((p, i) => (i ? "L" : "M") + x(p[0]).toFixed(1) + " " + y(p[1]).toFixed(1)).join(" ");
      const area = document.createElementNS(ns, "path");
      // Extends the line down to the baseline at both ends and closes it, giving a shape that can
      // be filled.
      area.setAttribute("d", path + " L" + x(series[series.length - 1][0]).toFixed(1) + " " + y(0) + " L" + x(series[0][0]).toFixed(1) + " " + y(0) + " Z");
      area.setAttribute("class", "area"); svg.appendChild(area);
      const line = document.createElementNS(ns, "path");
      line.setAttribute("d", path); line.setAttribute("class", "line"); svg.appendChild(line);
    }
  }

  function render(d) {
    $("t-online").textContent = d.playersOnline;
    $("t-rooms").textContent = d.rooms.length;
    $("t-servers").textContent = d.servers.length;
    $("t-accounts").textContent = d.accountsSignedIn;
    $("t-purchases").textContent = d.money.purchasesLastHour;
    // Both results must be good: matching ledgers with an integrity other than "ok" still show as
    // bad.
    const auditOk = d.money.ledgerMismatches === 0 && d.money.integrity === "ok";
    $("t-audit").textContent = auditOk ? "OK" : d.money.ledgerMismatches + " off";
    $("t-audit").className = "value " + (auditOk ? "good" : "bad");
    $("audit-line").textContent = (auditOk ? "Every balance matches its ledger" : d.money.ledgerMismatches + " balances differ from their ledger") +
      "; integrity " + d.money.integrity + "; checked " + ago(d.now - d.money.auditedAt) + " ago.";
    $("purchases-by-hour").textContent = "Purchases by hour (last 12 h): " +
      (d.money.purchasesByHour.length ? d.money.purchasesByHour.map((p) => clock(p.at).substring(0, 5) + " " + p.value).join(" · ") : "none yet");
    fill("balances", d.money.balances.map((b) => row([b.code, { text: b.total.toLocaleString("en"), cls: "num" }, { text: b.holders, cls: "num" }])), 3, "No accounts yet.");
    fill("rooms", d.rooms.map((r) => {
      const name = el("span", r.name);
      const flags = document.createDocumentFragment();
      flags.appendChild(name);
      if (!r.isVisible) flags.appendChild(pill("hidden", "closed"));
      if (!r.isOpen) flags.appendChild(pill("closed", "closed"));
      // The name and its pills are wrapped in one span so that row puts them in a single cell; the
      // cells returned below must stay at the 8 passed to fill.
      const span = el("span"); span.appendChild(flags);
      return row([span, r.server, { text: r.playerCount + " / " + r.maxPlayers, cls: "num" }, r.master || "–", r.level || "–",
        r.state ? pill(r.state, r.state) : "–", { text: ago(d.now - r.createdAt), cls: "num" }, { text: r.players.join(", "), cls: "wrap" }]);
    }), 8, "No rooms in the region.");
    fill("servers", d.servers.map((s) => row([s.id, s.address + ":" + s.port, { text: s.connections, cls: "num" }, { text: s.capacity, cls: "num" }, { text: ago(d.now - s.seenAt) + " ago", cls: "num" }])), 5, "No room server reports to this region.");
    fill("accounts", d.accounts.map((a) => {
      const pick = el("button", "Select", "small");
      // A button's default type is submit; this one should only pick the account.
      pick.type = "button";
      pick.addEventListener("click", () => pickAccount(a.id));
      return row([a.id, a.name, { text: a.lastLogin ? clock(a.lastLogin) : "–", cls: "num" }, pick]);
    }), 4, "Nobody is signed in.");
    fill("audit", d.audit.map((a) => row([{ text: clock(a.at), cls: "num" }, a.verb + (a.detail ? " " + a.detail : ""), a.accountId, { text: a.reason, cls: "wrap" }, a.operator])), 5, "No actions yet.");
    fill("refusals", d.refusals.map((r) => row([{ text: clock(r.at), cls: "num" }, r.source, r.route, r.code, { text: r.message + (r.subject ? " (" + r.subject + ")" : ""), cls: "wrap" }])), 5, "No refusals.");
    chart(d.players, d.now);
    // Written last, so the page says "live" only when everything above was drawn. An exception on
    // the way is caught in refresh and shown as "not updating".
    const updated = $("updated");
    updated.textContent = "live · " + clock(d.now) + " UTC";
    updated.className = "live ok";
  }

  async function refresh() {
    try {
      const r = await fetch("/dashboard/data" + (lookup ? "?account=" + encodeURIComponent(lookup) : ""), { headers: { "Accept": "application/json" }, cache: "no-store" });
      // The session has ended or is missing, so the browser goes to the dashboard's own address
      // instead of drawing an error.
      if (r.status === 401) { window.location.assign("/dashboard"); return; }
      // fetch does not reject on an error status, so it is turned into an exception here; the
      // catch marks the page stale and leaves the previous figures standing.
      if (!r.ok) throw new Error("HTTP " + r.status);
      render(await r.json());
    } catch (e) {
      const updated = $("updated");
      updated.textContent = "not updating: " + e.message;
      updated.className = "live stale";
    }
  }

  for (const form of document.querySelectorAll("form.action")) {
    form.addEventListener("submit", async (ev) => {
      ev.preventDefault();
      const note = $("note");
      note.textContent = "…"; note.className = "note";
      try {
        // URLSearchParams makes the body url-encoded; passing the FormData itself would send it as
        // multipart.
        const r = await fetch(form.action, { method: "POST", body: new URLSearchParams(new FormData(form)), headers: { "Accept": "application/json", "X-CSRF-Token": csrf } });
        const answer = await r.json();
        note.textContent = answer.message; note.className = "note " + (r.ok ? "ok" : "bad");
        // The reason is cleared only on success, so a refused action can be sent again without
        // retyping it. The refresh shows the effect without waiting for the timer.
        if (r.ok) { form.elements.reason.value = ""; refresh(); }
      } catch (e) {
        note.textContent = "The action could not be sent: " + e.message; note.className = "note bad";
      }
    });
  }

  // The first call fills the page at once, as setInterval waits a full 3 seconds before its first
  // run.
  refresh();
  setInterval(refresh, 3000);
})();
