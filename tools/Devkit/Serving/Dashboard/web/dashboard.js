// The telemetry dashboard: reads the collector's JSON and draws it. Every text from a record is set
// as text, never as markup. The figures are read again every FIGURES_MS, the latest records every TAIL_MS.
'use strict';

/**
 * The pause between the end of one refresh and the start of the next, not a fixed rate (see
 * every).
 */
const FIGURES_MS = 10000;
const TAIL_MS = 2000;
const TAIL_ROWS = 20;
const COLOURS = ['#3563e9', '#12b76a', '#f79009', '#7a5af8', '#ee46bc', '#06aed4', '#f04438', '#667085'];

const number = new Intl.NumberFormat('en');
const percent = new Intl.NumberFormat('en', { style: 'percent', maximumFractionDigits: 1 });
/**
 * The Chart objects by canvas id. Chart.js refuses a second chart on a canvas in use, so draw
 * looks here first.
 */
const charts = {};

// Defaults must be set before the first chart is made. With animation on, the charts would move
// again at each refresh.
Chart.defaults.animation = false;
Chart.defaults.maintainAspectRatio = false;
// Text on a canvas doesn't inherit the page's style, so the font is copied from the body.
Chart.defaults.font.family = getComputedStyle(document.body).fontFamily;
Chart.defaults.color = '#475467';

function byId(id) { return document.getElementById(id); }

async function read(path) {
  const response = await fetch(path, { cache: 'no-store' });
  // fetch rejects on network failure but not on an HTTP error status, so that is turned into an
  // error here, with the server's own text for the status line.
  if (!response.ok) throw new Error(`${path}: ${response.status} ${(await response.text()).trim()}`);
  return response.json();
}

/** Draws a chart in the canvas `id`, or gives the one there new data. */
function draw(id, type, labels, datasets, options = {}) {
  // A later call replaces labels and datasets only; type and options stay as the first call set
  // them.
  const existing = charts[id];
  if (existing) {
    existing.data.labels = labels;
    existing.data.datasets = datasets;
    existing.update();
    return;
  }
  // The caller's options are spread last and replace whole top-level entries: passing scales drops
  // the default y scale instead of merging with it.
  charts[id] = new Chart(byId(id), {
    type,
    data: { labels, datasets },
    options: {
      plugins: { legend: { display: datasets.length > 1, position: 'bottom' } },
      scales: { y: { beginAtZero: true, ticks: { precision: 0 } } },
      ...options,
    },
  });
}

function bars(label, data, colour) {
  return { label, data, backgroundColor: colour, borderRadius: 3, maxBarThickness: 36 };
}

/** Fills a table body with rows of cells; a cell is text, or [text, class]. */
function fill(tbody, rows, columns, emptyText) {
  // Rows are rebuilt from nothing at each refresh; without this they would pile up.
  tbody.replaceChildren();
  if (rows.length === 0) {
    const cell = tbody.insertRow().insertCell();
    cell.colSpan = columns;
    cell.className = 'empty';
    cell.textContent = emptyText;
    return;
  }
  for (const row of rows) {
    const tr = tbody.insertRow();
    for (const value of row.cells) {
      const td = tr.insertCell();
      // A plain string must be wrapped first, or destructuring would take its first two characters
      // as text and class.
      const [text, cls] = Array.isArray(value) ? value : [value, ''];
      td.textContent = text;
      if (cls) td.className = cls;
    }
    for (const [key, value] of Object.entries(row.data ?? {})) tr.dataset[key] = value;
  }
}

/**
 * Reads the hour in UTC, as the slots are cut; local getters would shift the labels. Midnight also
 * carries month and day, as in "03-09 00h", while 13:00 is just "13h".
 */
function hourLabel(start) {
  const d = new Date(start);
  const hh = String(d.getUTCHours()).padStart(2, '0');
  return d.getUTCHours() === 0 ? `${d.toISOString().slice(5, 10)} ${hh}h` : `${hh}h`;
}

function dayLabel(start) { return new Date(start).toISOString().slice(5, 10); }

/**
 * 1023 gives "1023 B" and 1536 gives "1.5 KiB". The index stops at the last unit, so larger values
 * stay in TiB.
 */
function bytes(n) {
  const units = ['B', 'KiB', 'MiB', 'GiB', 'TiB'];
  let i = 0;
  while (n >= 1024 && i < units.length - 1) { n /= 1024; i++; }
  return `${i === 0 ? n : n.toFixed(1)} ${units[i]}`;
}

function milliseconds(ms) {
  // Must come first: null < 1000 is true, and null has no toFixed. Otherwise 4.237 gives "4.24
  // ms", 250 "250 ms" and 1500 "1.50 s".
  if (ms === null) return '–';
  return ms < 1000 ? `${ms.toFixed(ms < 10 ? 2 : 0)} ms` : `${(ms / 1000).toFixed(2)} s`;
}

function drawLaunches(launches) {
  draw('launches-hourly', 'bar', launches.hours.map(h => hourLabel(h.start)), [bars('launches', launches.hours.map(h => h.launches), COLOURS[0])]);
  draw('launches-daily', 'bar', launches.days.map(d => dayLabel(d.start)), [bars('launches', launches.days.map(d => d.launches), COLOURS[0])]);
}

function drawFunnel(funnel) {
  const steps = funnel.steps;
  // Horizontal bars have their values on x, so the zero base and whole-number ticks are given for
  // that axis.
  draw('funnel-chart', 'bar', steps.map(s => s.label), [bars('runs', steps.map(s => s.runs), COLOURS[1])],
    { indexAxis: 'y', scales: { x: { beginAtZero: true, ticks: { precision: 0 } } } });
  // Shares are of the first step, losses of the step before. With 200, 150 and 120 runs, the third
  // row shows 60% and 20%. Without any run the share is a dash.
  const started = steps[0].runs;
  fill(byId('funnel-table').tBodies[0], steps.map((s, i) => ({
    cells: [s.label, s.eventId, [number.format(s.runs), 'num'], [started ? percent.format(s.runs / started) : '–', 'num'],
      [i === 0 ? '' : percent.format(s.lost), 'num']],
    data: { event: s.eventId, runs: s.runs },
  })), 5, '');
}

function drawShares(id, shares, label) {
  draw(id, 'bar', shares.map(s => s.name || '(none)'), [bars(label, shares.map(s => s.devices), COLOURS[3])], { indexAxis: 'y',
    scales: { x: { beginAtZero: true, ticks: { precision: 0 } } } });
}

/**
 * Two datasets, so draw also shows the legend.
 */
function drawChannels(channels) {
  const list = channels.channels;
  draw('channels-chart', 'bar', list.map(c => c.name || '(none)'),
    [bars('devices', list.map(c => c.devices), COLOURS[4]), bars('runs', list.map(c => c.runs), COLOURS[5])]);
}

/**
 * The seven cells must match the column count passed to fill. Downloads excludes failures, so 9
 * and 3 give a failure share of 25%; Math.max keeps a row without transfers from dividing by 0.
 */
function downloadRows(list) {
  return list.map(f => ({
    cells: [f.name || '(outside a resource tree)', [number.format(f.downloads), 'num'], [number.format(f.failures), 'num'],
      [percent.format(f.failures / Math.max(1, f.downloads + f.failures)), 'num'], [bytes(f.bytes), 'num'],
      [milliseconds(f.medianMs), 'num'], [milliseconds(f.p95Ms), 'num']],
    data: { name: f.name, downloads: f.downloads, failures: f.failures },
  }));
}

/**
 * Only files are charted; versions get a table. A null time leaves no bar.
 */
function drawDownloads(downloads) {
  const files = downloads.files;
  draw('downloads-chart', 'bar', files.map(f => f.name), [
    bars('median ms', files.map(f => f.medianMs), COLOURS[0]),
    bars('95th percentile ms', files.map(f => f.p95Ms), COLOURS[2]),
  ], { scales: { y: { beginAtZero: true, title: { display: true, text: 'ms' } } } });
  fill(byId('files-table').tBodies[0], downloadRows(files), 7, 'no downloads in this window');
  fill(byId('download-versions-table').tBodies[0], downloadRows(downloads.versions), 7, 'no downloads in this window');
}

async function refreshFigures() {
  const days = byId('window').value;
  const status = byId('status');
  try {
    // One failed read rejects them all before anything is drawn, so the earlier figures stay on
    // the page with the error in the status line. Launches take no days because their ranges are
    // fixed.
    const [launches, funnel, versions, channels, downloads] = await Promise.all([
      read('/api/launches'), read(`/api/funnel?days=${days}`), read(`/api/versions?days=${days}`),
      read(`/api/channels?days=${days}`), read(`/api/downloads?days=${days}`),
    ]);
    drawLaunches(launches);
    drawFunnel(funnel);
    drawShares('app-versions', versions.app, 'devices');
    drawShares('resource-versions', versions.resources, 'devices');
    drawChannels(channels);
    drawDownloads(downloads);
    status.className = '';
    status.textContent = `updated ${new Date().toLocaleTimeString('en-GB')}`;
    // Reached only when all the figures were read and drawn, so it marks the last complete
    // refresh.
    document.body.dataset.updated = new Date().toISOString();
  } catch (e) {
    status.className = 'error';
    status.textContent = e.message;
  }
}

/**
 * Reports to its own status element, so a failure here doesn't overwrite the state of the figures,
 * nor the reverse.
 */
async function refreshTail() {
  try {
    const records = await read(`/records?limit=${TAIL_ROWS}`);
    fill(byId('tail-table').tBodies[0], records.map(r => ({
      cells: [r.receivedAt.replace('T', ' ').slice(0, 19), r.eventid, r.note, r.cid, r.ver, r.deviceid, r.hcode],
      data: { id: r.id },
    })), 7, 'no records yet');
    byId('tail-status').textContent = `live, every ${TAIL_MS / 1000} s`;
  } catch (e) {
    byId('tail-status').textContent = e.message;
  }
}

/**
 * Waits for the work before setting the timer, so a slow run is not overtaken by the next timed
 * one. A rejection would end the loop; both functions passed here catch their errors and show
 * them.
 */
function every(ms, work) {
  const run = async () => { await work(); setTimeout(run, ms); };
  run();
}

// Shows the new window at once; the timed loop goes on unchanged beside it.
byId('window').addEventListener('change', refreshFigures);
every(FIGURES_MS, refreshFigures);
every(TAIL_MS, refreshTail);
