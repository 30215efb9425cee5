"use strict";
// The stand screen: asks the server for the current code once per step and counts down to the next.
// A printable link carries its token after "#t=" (never sent in an address); the dashboard opens
// "/organiser/stand/#s=ID" with the organiser's session cookie.
(function () {
  const $ = (id) => document.getElementById(id);
  const hash = new URLSearchParams(location.hash.slice(1));
  const token = hash.get("t");
  const standId = hash.get("s");
  let endsAt = 0;
  let stepMs = 1;
  let shownStep = null;
  let timer = null;

  function address(picture) {
    const base = token ? "/stand/screen" : "/organiser/stands/" + encodeURIComponent(standId || "") + "/screen";
    return picture ? base + "?picture=1" : base;
  }

  function problem(text) {
    $("problem").textContent = text;
    $("problem").hidden = false;
    $("reward").hidden = true;
    $("qr-box").hidden = true;
  }

  async function load(picture) {
    let response;
    try {
      response = await fetch(address(picture), { headers: token ? { "X-Stand-Token": token } : {}, cache: "no-store" });
    } catch (e) {
      problem("The server cannot be reached. The screen tries again in a few seconds.");
      schedule(5000);
      return;
    }
    if (response.status === 403 || response.status === 401) {
      problem("This stand link is not valid any more. Ask the organiser for a new one.");
      return;
    }
    if (!response.ok) {
      problem("This stand is not set up.");
      return;
    }
    const screen = await response.json();
    $("problem").hidden = true;
    $("reward").hidden = false;
    $("qr-box").hidden = false;
    $("event").textContent = screen.event;
    $("title").textContent = screen.title;
    document.title = "Keepsake · " + screen.title;
    if (screen.picture) {
      $("picture").src = screen.picture;
    }
    $("qr").src = screen.qr;
    $("qr").dataset.code = screen.code;
    $("qr").dataset.step = String(screen.step);
    shownStep = screen.step;
    stepMs = screen.stepMs;
    endsAt = Date.now() + screen.remainingMs;
    // A little after the change, so the server's clock has moved on to the new step too.
    schedule(screen.remainingMs + 150);
  }

  function schedule(ms) {
    clearTimeout(timer);
    timer = setTimeout(() => load(false), Math.max(50, ms));
  }

  function tick() {
    const left = Math.max(0, endsAt - Date.now());
    $("countdown").textContent = String(Math.ceil(left / 1000));
    $("bar").style.width = (100 * left / stepMs).toFixed(1) + "%";
    requestAnimationFrame(tick);
  }

  $("fullscreen").addEventListener("click", () => {
    if (document.documentElement.requestFullscreen) {
      document.documentElement.requestFullscreen().catch(() => {});
    }
  });
  if (!token && !standId) {
    problem("This address names no stand.");
    return;
  }
  load(true);
  requestAnimationFrame(tick);
}());
