// The dashboard page: reads the figures from /dashboard/api/ and draws them with Chart.js.
// Every text that comes from the server is put into the page as text, never as markup.
(function () {
  'use strict';

  // Must match the server's dashboard root plus its "/api" group, because both sides spell the
  // address out separately.
  const api = '/dashboard/api/';
  // Chart objects by canvas id, kept so that draw can destroy the old one before it makes the
  // next.
  const charts = {};
  // The chosen game's code, set by start and by the picker and read by get. While it is empty,
  // requests carry no game parameter and the server falls back to its first game.
  let game = '';

  // Setting textContent rather than markup means a name from the server shows its angle brackets
  // literally. Null and undefined leave the element empty, while 0 is still written as "0".
  function el(tag, text, cls) {
    const e = document.createElement(tag);
    if (text !== undefined && text !== null) e.textContent = String(text);
    if (cls) e.className = cls;
    return e;
  }

  async function get(path, params) {
    const q = new URLSearchParams(params || {});
    if (game) q.set('game', game);
    const answer = await fetch(api + path + '?' + q.toString(), { credentials: 'same-origin', headers: { Accept: 'application/json' } });
    // Assigning the location does not stop the script, so the throw is what keeps callers from
    // drawing an answer without figures. The server shows the sign-in form at that address once
    // the session has ended.
    if (answer.status === 401) {
      window.location.href = '/dashboard';
      throw new Error('signed out');
    }
    // The body is read before the status is checked because refusals are JSON too: their error
    // text, such as "from is after to", becomes the message that problem shows.
    const body = await answer.json();
    if (!answer.ok) throw new Error(body.error || answer.statusText);
    return body;
  }

  function problem(e) {
    const p = document.getElementById('problem');
    p.textContent = 'Could not read the figures: ' + e.message;
    p.hidden = false;
  }

  const whole = new Intl.NumberFormat('en');
  // The percent style multiplies by 100, so shares must arrive as fractions: 0.256 is shown as
  // 25.6%.
  const share = new Intl.NumberFormat('en', { style: 'percent', maximumFractionDigits: 1 });

  // Picks the unit by size: 0.25 gives "250 ms", 12.34 gives "12.3 s", 90 gives "1 min 30 s" and
  // 5400 gives "1.5 h". A missing time gives an empty cell instead of a zero.
  function seconds(s) {
    if (s === null || s === undefined) return '';
    if (s < 1) return Math.round(s * 1000) + ' ms';
    if (s < 60) return s.toFixed(1) + ' s';
    if (s < 3600) return Math.floor(s / 60) + ' min ' + Math.round(s % 60) + ' s';
    return (s / 3600).toFixed(1) + ' h';
  }

  // Table rows from objects; each cell keeps its raw value for sorting.
  function fill(table, rows, columns) {
    const body = table.tBodies[0];
    body.replaceChildren();
    for (const row of rows) {
      const tr = document.createElement('tr');
      // Each column is a key and an optional formatter. The formatter gets the value and the whole
      // row, and without one the value is shown as it is.
      for (const [key, show] of columns) {
        const td = el('td', show ? show(row[key], row) : row[key]);
        // Sorting reads this and not the visible text, since "1,200" or "1 min 30 s" would not
        // compare as numbers. Missing values become an empty string, which sortBy recognises.
        td.dataset.value = row[key] === null || row[key] === undefined ? '' : String(row[key]);
        tr.appendChild(td);
      }
      body.appendChild(tr);
    }
    // The header's aria-sort attribute is the only record of the chosen order. It outlives the
    // replaced rows, so new figures are put back in the order the reader picked.
    const sorted = table.querySelector('th[aria-sort]');
    if (sorted) sortBy(table, sorted, sorted.getAttribute('aria-sort'));
  }

  function sortBy(table, th, direction) {
    const index = Array.prototype.indexOf.call(th.parentNode.children, th);
    const numeric = th.dataset.type === 'number';
    const rows = Array.from(table.tBodies[0].rows);
    const sign = direction === 'descending' ? -1 : 1;
    rows.sort((a, b) => {
      const x = a.cells[index].dataset.value, y = b.cells[index].dataset.value;
      if (numeric) {
        // Empty cells count as minus infinity: first when ascending, last when descending. Two
        // empty cells subtract to NaN, which the sort treats as equal.
        const nx = x === '' ? -Infinity : Number(x), ny = y === '' ? -Infinity : Number(y);
        return (nx - ny) * sign;
      }
      // The numeric option compares runs of digits by value, so "level 9" comes before "level 10".
      return x.localeCompare(y, 'en', { numeric: true }) * sign;
    });
    for (const h of th.parentNode.children) if (h !== th) h.removeAttribute('aria-sort');
    th.setAttribute('aria-sort', direction);
    // Appending rows that are already in the table moves them, so nothing is copied and each cell
    // keeps its raw value.
    table.tBodies[0].append(...rows);
  }

  // Call this once per table, since each call adds another pair of listeners and two flips would
  // cancel out. The headers survive fill, which replaces body rows only.
  function sortable(table) {
    for (const th of table.tHead.rows[0].cells) {
      th.tabIndex = 0;
      const flip = () => sortBy(table, th, th.getAttribute('aria-sort') === 'ascending' ? 'descending' : 'ascending');
      th.addEventListener('click', flip);
      // Space would otherwise scroll the page, so its default action is stopped before the order
      // flips.
      th.addEventListener('keydown', e => { if (e.key === 'Enter' || e.key === ' ') { e.preventDefault(); flip(); } });
    }
  }

  function draw(id, config) {
    // Chart.js refuses a canvas that still belongs to a live chart, so the earlier one has to go
    // first on every redraw.
    if (charts[id]) charts[id].destroy();
    charts[id] = new Chart(document.getElementById(id), config);
    document.getElementById(id).dataset.drawn = 'true';
  }

  async function funnel() {
    const levels = await get('funnel');
    // The place is the position in the server's order, counted from 1, so sorting by that column
    // brings the original order back.
    fill(document.getElementById('funnel'), levels.map((l, i) => Object.assign({ place: i + 1 }, l)), [
      ['place'], ['level'],
      ['started', v => whole.format(v)], ['finished', v => whole.format(v)], ['failed', v => whole.format(v)],
      ['wentOnShare', v => v === null ? '' : share.format(v)], ['medianSeconds', seconds], ['replays', v => whole.format(v)],
    ]);
    draw('funnel-chart', {
      type: 'bar',
      data: {
        labels: levels.map(l => l.level),
        datasets: [
          { label: 'Started', data: levels.map(l => l.started), backgroundColor: '#4361ee' },
          { label: 'Finished', data: levels.map(l => l.finished), backgroundColor: '#2ec4b6' },
          { label: 'Failed a chapter', data: levels.map(l => l.failed), backgroundColor: '#f77f00' },
        ],
      },
      options: { maintainAspectRatio: false, animation: false, scales: { y: { beginAtZero: true, ticks: { precision: 0 } } } },
    });
  }

  async function chapters() {
    const rows = await get('chapters');
    fill(document.getElementById('chapters'), rows.map((c, i) => Object.assign({ place: i + 1 }, c)), [
      ['place'], ['level'], ['chapter'],
      ['starts', v => whole.format(v)], ['failures', v => whole.format(v)], ['completions', v => whole.format(v)],
      ['hints', v => whole.format(v)], ['skips', v => whole.format(v)],
    ]);
  }

  // Takes the UTC day, as the server does, so near midnight it can differ from the reader's local
  // date.
  function day(d) { return d.toISOString().slice(0, 10); }

  async function activity() {
    const from = document.getElementById('from').value, to = document.getElementById('to').value;
    const step = document.getElementById('step').value;
    // A cleared date field is sent as an empty value, which the server refuses, rather than left
    // out, which would select its default.
    const a = await get('activity', { from, to, step });
    // Cuts the server's text by position: "2026-01-31T05:00Z" becomes "01-31 05:00" by the hour
    // and "2026-01-31" by the day.
    const label = p => step === 'hour' ? p.at.slice(5, 16).replace('T', ' ') : p.at.slice(0, 10);
    draw('activity-chart', {
      type: 'line',
      data: {
        labels: a.points.map(label),
        datasets: [
          { label: 'Events', data: a.points.map(p => p.events), borderColor: '#4361ee', backgroundColor: '#4361ee', yAxisID: 'events', pointRadius: 0, tension: 0.2 },
          { label: 'Active devices', data: a.points.map(p => p.devices), borderColor: '#f77f00', backgroundColor: '#f77f00', yAxisID: 'devices', pointRadius: 0, tension: 0.2 },
        ],
      },
      options: {
        maintainAspectRatio: false, animation: false, interaction: { mode: 'index', intersect: false },
        scales: {
          events: { type: 'linear', position: 'left', beginAtZero: true, ticks: { precision: 0 }, title: { display: true, text: 'events' } },
          devices: { type: 'linear', position: 'right', beginAtZero: true, ticks: { precision: 0 }, grid: { drawOnChartArea: false }, title: { display: true, text: 'devices' } },
          x: { ticks: { maxTicksLimit: 12 } },
        },
      },
    });
    const events = a.points.reduce((n, p) => n + p.events, 0);
    document.getElementById('activity-total').textContent =
      whole.format(events) + ' events from ' + a.from + ' to ' + a.to + ' (UTC), by the ' + a.step + '.';
  }

  async function devices() {
    const d = await get('devices');
    const cards = [
      ['Registrations', whole.format(d.registrations)],
      ['Registered today', whole.format(d.registrationsToday)],
      ['Registered in 7 days', whole.format(d.registrationsWeek)],
      ['Guest logins', whole.format(d.guestLogins)],
      ['Devices playing', whole.format(d.playing)],
      ['Came back a second day', d.returnedShare === null ? '' : share.format(d.returnedShare)],
      ['Events', whole.format(d.events)],
    ];
    const list = document.getElementById('devices');
    list.replaceChildren();
    for (const [name, value] of cards) {
      const box = document.createElement('div');
      box.append(el('dt', name), el('dd', value));
      list.appendChild(box);
    }
  }

  function board(title, entries) {
    const box = el('div', null, 'board');
    box.appendChild(el('h3', title));
    if (entries.length === 0) {
      box.appendChild(el('p', 'No scores yet.', 'empty'));
      return box;
    }
    const table = document.createElement('table');
    const head = table.createTHead().insertRow();
    head.append(el('th', '#'), el('th', 'Name'), el('th', 'Score', 'score'));
    const body = table.createTBody();
    for (const e of entries) {
      const tr = body.insertRow();
      tr.append(el('td', e.rank), el('td', e.name), el('td', whole.format(e.score), 'score'));
    }
    box.appendChild(table);
    return box;
  }

  async function rankings() {
    const r = await get('rankings');
    const root = document.getElementById('rankings');
    root.replaceChildren();
    if (r.boards.length === 0) root.appendChild(el('p', 'No rankings yet.', 'empty'));
    for (const b of r.boards) {
      const section = el('div', null, 'boards');
      section.append(board(b.rankName + ': today (' + r.day + ')', b.today), board(b.rankName + ': all time', b.total));
      root.appendChild(section);
    }
  }

  function setRange(days, step) {
    const to = new Date();
    // Both ends are counted, hence the minus one: 7 days means today and the six days before it.
    const from = new Date(to.getTime() - (days - 1) * 86400000);
    document.getElementById('from').value = day(from);
    document.getElementById('to').value = day(to);
    document.getElementById('step').value = step;
  }

  async function all() {
    // Waits for all five parts whatever their outcome, so one failed request leaves the others
    // drawn. Only the first failure in this list is reported.
    const results = await Promise.allSettled([funnel(), chapters(), activity(), devices(), rankings()]);
    const failed = results.find(r => r.status === 'rejected');
    if (failed) problem(failed.reason);
    document.body.dataset.loaded = 'true';
  }

  async function start() {
    // Sorting and the date range are set up before any request, because activity reads its range
    // from those fields.
    sortable(document.getElementById('funnel'));
    sortable(document.getElementById('chapters'));
    setRange(7, 'hour');
    document.getElementById('range').addEventListener('submit', e => { e.preventDefault(); activity().catch(problem); });
    for (const b of document.querySelectorAll('.quick button')) {
      // Setting field values from script fires no submit event, so the chart is asked for here
      // directly.
      b.addEventListener('click', () => { setRange(Number(b.dataset.days), b.dataset.step); activity().catch(problem); });
    }
    const picker = document.getElementById('game');
    try {
      const games = await get('games');
      for (const g of games) {
        const o = el('option', g.name ? g.name + ' (' + g.gameCode + ')' : g.gameCode);
        o.value = g.gameCode;
        picker.appendChild(o);
      }
      game = games.length ? games[0].gameCode : '';
    } catch (e) {
      problem(e);
      // Without the list there is no game to ask about, so neither the figures nor the picker's
      // listener follow.
      return;
    }
    picker.addEventListener('change', () => { game = picker.value; all(); });
    await all();
  }

  document.addEventListener('DOMContentLoaded', start);
})();
