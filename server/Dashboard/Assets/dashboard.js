// Draws the event's activity from the live stream. Every text from the server (account ids, titles)
// goes in through textContent, never as markup.
(() => {
  const params = new URLSearchParams(location.search);
  // Goes onto every request below. Without an "event" parameter it stays empty, and the server
  // then answers for its default event.
  const query = params.has("event") ? "?event=" + encodeURIComponent(params.get("event")) : "";
  const byId = (id) => document.getElementById(id);
  const numbers = new Intl.NumberFormat();
  const clock = new Intl.DateTimeFormat(undefined, { hour: "2-digit", minute: "2-digit", second: "2-digit" });
  const day = new Intl.DateTimeFormat(undefined, { day: "numeric", month: "short" });
  // The list items from earlier draws, by reward index and picture. They outlive a draw so that a
  // changed count can be noticed and flashed.
  const rewardCards = new Map();
  // Null until the first draw, so that the grants already there when the page opens do not flash
  // as new.
  let seenGrants = null;

  function element(tag, className, text) {
    const node = document.createElement(tag);
    if (className) node.className = className;
    if (text !== undefined) node.textContent = text;
    return node;
  }

  // Direction controls in an account id would reorder the text around it ("U+202E" turns the rest of the
  // line around): each is shown as a visible mark, and the id is drawn isolated in a <bdi>.
  const directionControls = /[\u061C\u200E\u200F\u202A-\u202E\u2066-\u2069]/g;

  // Replaces each direction control by its code in at least four hex digits: U+061C gives "61C",
  // padded to "⟨U+061C⟩". The title gets the replaced text too, since an attribute cannot hold a
  // <bdi>.
  function isolated(tag, className, text) {
    const node = element(tag, className);
    const shown = text.replace(directionControls, (c) => "⟨U+" + c.codePointAt(0).toString(16).toUpperCase().padStart(4, "0") + "⟩");
    node.append(element("bdi", "", shown));
    node.title = shown;
    return node;
  }

  function picture(src, className) {
    const img = element("img", className);
    img.src = src;
    img.alt = "";
    img.loading = "lazy";
    return img;
  }

  function setLive(state, text) {
    byId("live").dataset.state = state;
    byId("live-text").textContent = text;
  }

  // An empty text hides the box.
  function showProblem(text) {
    const problem = byId("problem");
    problem.textContent = text;
    problem.hidden = !text;
  }

  function drawEvents(current, events) {
    const picker = byId("event-picker");
    picker.hidden = events.length < 2;
    const select = byId("event-select");
    // A draw comes with every message, so the options are rebuilt only when the list of names
    // differs; otherwise an open picker would be disturbed.
    if (select.dataset.list === JSON.stringify(events)) return;
    select.dataset.list = JSON.stringify(events);
    select.replaceChildren(...events.map((name) => {
      const option = element("option", "", name);
      option.value = name;
      option.selected = name === current;
      return option;
    }));
  }

  function drawRewards(rewards) {
    const list = byId("rewards");
    // The longest bar is the reward with the most grants: 8 and 2 grants give widths of 100% and
    // 25%. The 1 avoids dividing by zero while nothing is granted, and covers an empty list.
    const most = Math.max(1, ...rewards.map((reward) => reward.grants));
    const kept = new Set();
    for (const reward of rewards) {
      // The picture is part of the key because it is set only when a card is created: a changed
      // picture makes a new card, and the loop at the end removes the old one.
      const key = reward.index + "|" + reward.picture;
      kept.add(key);
      let card = rewardCards.get(key);
      if (!card) {
        card = element("li", "reward");
        card.dataset.index = reward.index;
        card.append(picture(reward.picture, "reward-picture"));
        const text = element("div", "reward-text");
        text.append(element("p", "reward-title"), element("p", "reward-description"));
        const bar = element("div", "bar");
        bar.append(element("span", "bar-fill"));
        text.append(bar);
        card.append(text, element("p", "reward-count"));
        rewardCards.set(key, card);
      }
      card.querySelector(".reward-title").textContent = reward.title;
      card.querySelector(".reward-description").textContent = reward.description;
      const count = card.querySelector(".reward-count");
      // Compares the text as shown. A new card still has an empty count and does not flash.
      if (count.textContent !== numbers.format(reward.grants) && count.textContent !== "") flash(card);
      count.textContent = numbers.format(reward.grants);
      card.querySelector(".bar-fill").style.width = (100 * reward.grants / most) + "%";
      // Appending a card that is already in the list moves it, so the cards end up in the order of
      // the rewards received.
      list.append(card);
    }
    for (const [key, card] of rewardCards) {
      if (!kept.has(key)) {
        card.remove();
        rewardCards.delete(key);
      }
    }
    byId("rewards-empty").hidden = rewards.length > 0;
  }

  function drawRecent(recent) {
    // Account and reward index together identify a grant from one draw to the next; the items
    // themselves are rebuilt each time.
    const keys = recent.map((grant) => grant.account + "|" + grant.index);
    const items = recent.map((grant, i) => {
      const item = element("li", "grant");
      item.dataset.account = grant.account;
      item.dataset.index = grant.index;
      item.append(picture(grant.picture, "grant-picture"));
      const text = element("div", "grant-text");
      text.append(element("p", "grant-title", grant.title), isolated("p", "grant-account", grant.account));
      const time = new Date(grant.time);
      const when = element("time", "grant-time", clock.format(time));
      // The attribute keeps the time as the server wrote it, while the visible text follows the
      // browser's language and time zone.
      when.dateTime = grant.time;
      when.title = day.format(time) + " " + clock.format(time);
      item.append(text, when);
      if (seenGrants && !seenGrants.has(keys[i])) flash(item);
      return item;
    });
    byId("recent").replaceChildren(...items);
    byId("recent-empty").hidden = recent.length > 0;
    seenGrants = new Set(keys);
  }

  // Reading offsetWidth forces a layout between removing and adding the class. Without it the
  // browser would merge both changes, and an animation tied to the class would not start over on a
  // node that already has it.
  function flash(node) {
    node.classList.remove("fresh");
    void node.offsetWidth;
    node.classList.add("fresh");
  }

  // Each message holds the whole activity, not a difference, so messages missed during a reconnect
  // need no catching up. A draw also clears an earlier problem text.
  function draw(activity) {
    document.title = activity.event + " · Keepsake organiser";
    byId("event-name").textContent = activity.event;
    byId("visitors").textContent = numbers.format(activity.visitors);
    byId("checkins-hour").textContent = numbers.format(activity.checkinsLastHour);
    byId("checkins-total").textContent = numbers.format(activity.checkinsTotal);
    drawEvents(activity.event, activity.events);
    drawRewards(activity.rewards);
    drawRecent(activity.recent);
    showProblem("");
    setLive("live", "Live · " + clock.format(new Date()));
  }

  // A closed stream is either a lost session (past its lifetime, or the server runs with another token:
  // reloading shows the locked page, which says why) or an event that does not exist; the browser
  // retries everything else by itself.
  async function explainClosed() {
    // EventSource does not reveal the status of a refused stream, so a plain request asks for it.
    // A network failure becomes null and ends in the last branch, as do statuses other than 401
    // and 404.
    const answer = await fetch("/organiser/activity" + query, { credentials: "same-origin" }).catch(() => null);
    if (answer && answer.status === 401) {
      location.reload();
    } else if (answer && answer.status === 404) {
      setLive("off", "Not found");
      byId("event-name").textContent = params.get("event") ?? "";
      showProblem("There is no event of this name on this server.");
    } else {
      setLive("off", "Offline");
      showProblem("The server cannot be reached. This page tries again in a few seconds.");
      // A closed EventSource does not reopen, so connect makes a new one.
      setTimeout(connect, 5000);
    }
  }

  function connect() {
    const source = new EventSource("/organiser/live" + query);
    // Comment lines in the stream, such as ": still here", raise no message and so cause no draw.
    source.onmessage = (message) => draw(JSON.parse(message.data));
    source.onerror = () => {
      // After a dropped connection the state is CONNECTING and the browser retries by itself;
      // CLOSED means it has given up.
      if (source.readyState === EventSource.CLOSED) {
        explainClosed();
      } else {
        setLive("connecting", "Reconnecting…");
      }
    };
  }

  // Stands change only by an organiser's command and their figures are polled: no stream needed.
  async function drawStands() {
    const answer = await fetch("/organiser/stands" + query, { credentials: "same-origin" }).catch(() => null);
    if (answer && answer.ok) {
      const stands = await answer.json();
      byId("stands-panel").hidden = stands.length === 0;
      byId("stands").replaceChildren(...stands.map((stand) => {
        const item = element("li", "stand");
        item.dataset.index = stand.index;
        const text = element("div", "stand-text");
        // The grace time is rounded to whole minutes: 90 seconds reads as 2 min.
        text.append(element("p", "stand-title", stand.title),
          element("p", "stand-rule", "New code every " + stand.stepSeconds + " s · counts " + Math.round(stand.graceSeconds / 60) + " min after"));
        const figures = element("p", "stand-figures");
        const count = (n, one, many) => numbers.format(n) + " " + (n === 1 ? one : many);
        figures.append(element("span", "stand-accepted", count(stand.accepted, "check-in by stand code", "check-ins by stand code")),
          element("span", "stand-stale", count(stand.stale, "stale code refused", "stale codes refused")));
        const open = element("a", "stand-open", "Open stand screen");
        // The id travels in the fragment, which the browser does not send to the server.
        open.href = "/organiser/stand/#s=" + encodeURIComponent(stand.id);
        open.target = "_blank";
        open.rel = "noopener";
        item.append(text, figures, open);
        return item;
      }));
    }
    // Set only after the answer is handled, so polls do not overlap. A failed or refused request
    // leaves the last figures in place and is tried again.
    setTimeout(drawStands, 5000);
  }

  byId("event-select").addEventListener("change", (change) => {
    // Loads the page anew, which is needed because the query is read once at the start and shared
    // by the stream and the polls.
    location.search = "?event=" + encodeURIComponent(change.target.value);
  });
  connect();
  drawStands();
})();
