// Trades the token brought in the printed link's fragment (never sent to the server in the address)
// for the session cookie, and drops it from the address bar and the history.
(() => {
  const params = new URLSearchParams(location.search);
  const form = document.getElementById("sign-in");
  document.getElementById("event").value = params.get("event") ?? "";
  if (params.has("refused")) {
    document.getElementById("refused").hidden = false;
  } else if (params.has("ended")) {
    document.getElementById("ended").hidden = false;
  }
  const fragment = new URLSearchParams(location.hash.slice(1));
  const token = fragment.get("token");
  if (token) {
    history.replaceState(null, "", location.pathname + location.search);
    document.getElementById("token").value = token;
    form.submit();
  }
})();
