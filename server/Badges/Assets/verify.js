"use strict";
// Sends the pasted badge, or the dropped file's bytes as they are, to the server and shows its verdict.
(function () {
  const $ = (id) => document.getElementById(id);
  const titles = { valid: "Valid badge", invalid: "Not a valid badge", revoked: "Revoked badge" };

  // Fills every field on each call, so an answer with only a verdict and a reason also clears the
  // reward, event and date of the one before.
  function show(answer) {
    $("verdict").hidden = false;
    $("verdict").dataset.verdict = answer.verdict;
    $("verdict-title").textContent = titles[answer.verdict] || answer.verdict;
    $("reward").textContent = answer.reward || "–";
    $("event").textContent = answer.event || "–";
    $("date").textContent = answer.date ? new Date(answer.date).toLocaleString() : "–";
    $("reason").textContent = answer.reason || (answer.verdict === "valid" ? "Signed by this server and not revoked." : "");
  }

  async function verify(body) {
    let response;
    try {
      response = await fetch("/verify/", { method: "POST", body: body, headers: { "Content-Type": "application/octet-stream" } });
    } catch (e) {
      show({ verdict: "invalid", reason: "The server cannot be reached." });
      return;
    }
    // Refusals such as the 413 for a large upload carry plain text, so the body is read as text
    // and shown as the reason.
    if (!response.ok) {
      show({ verdict: "invalid", reason: await response.text() });
      return;
    }
    show(await response.json());
  }

  async function verifyFile(file) {
    // No file is given when the chooser is emptied or something other than a file is dropped.
    if (file) {
      await verify(await file.arrayBuffer());
    }
  }

  $("form").addEventListener("submit", (event) => {
    event.preventDefault();
    // Sent as bytes like a file; the server tells the two apart by the PNG signature.
    verify(new TextEncoder().encode($("credential").value.trim()));
  });
  $("file").addEventListener("change", () => verifyFile($("file").files[0]));
  const drop = $("drop");
  // Without preventDefault here the browser would not allow the drop.
  drop.addEventListener("dragover", (event) => { event.preventDefault(); drop.classList.add("over"); });
  drop.addEventListener("dragleave", () => drop.classList.remove("over"));
  drop.addEventListener("drop", (event) => {
    // Keeps the browser from opening the dropped file itself.
    event.preventDefault();
    drop.classList.remove("over");
    verifyFile(event.dataTransfer.files[0]);
  });
}());
