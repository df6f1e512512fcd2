/* Bubble Pop: bubbles rise from the sea floor; tap or click them before they leave the top. 30 seconds a round;
   small bubbles score more. Tap to start, tap again after the round to play once more. */
(function () {
  var W = Mini.W, H = Mini.H;
  var ROUND = 30;
  // Loading runs in the background while the game is already drawing; drawBubble paints a plain
  // circle until the picture is usable.
  var sprite = new Image();
  sprite.src = 'bubble.png';

  // The state goes from ready to play to over, and from over back to play through reset. Calling
  // Mini.best without a score only reads the stored value.
  var state = 'ready', time = ROUND, score = 0, best = Mini.best('bubblepop.best');
  // Both are in seconds: spawn counts down to the next bubble, overAt counts up from the end of a
  // round.
  var spawn = 0, overAt = 0;
  var bubbles = [], pops = [];

  // With spawn at 0, the first update of the round adds a bubble at once.
  function reset() {
    bubbles = []; pops = []; score = 0; time = ROUND; spawn = 0; state = 'play';
  }

  function addBubble() {
    var r = Mini.rand(16, 38);
    // x is the middle line of the sway, not the drawn position. The speed factor grows from 1 to
    // 1.6 over the round: with 15 s left it is 1 + 15 / 30 * 0.6 = 1.3. It is fixed at creation,
    // so bubbles already rising don't accelerate.
    bubbles.push({ x: Mini.rand(r, W - r), y: H + r, r: r, speed: Mini.rand(70, 150) * (1 + (ROUND - time) / ROUND * 0.6),
      phase: Mini.rand(0, 6.28), sway: Mini.rand(8, 22) });
  }

  Mini.onPress(function (x, y) {
    if (state === 'ready') { reset(); return; }
    if (state === 'over') { if (overAt > 0.8) reset(); return; }
    // Walks from the newest bubble back, because later ones are drawn on top; the return lets one
    // press pop only the uppermost.
    for (var i = bubbles.length - 1; i >= 0; i--) {
      // Must match the offset used in draw, or presses would miss the bubble the player sees.
      var b = bubbles[i], bx = b.x + Math.sin(b.phase) * b.sway;
      var dx = x - bx, dy = y - b.y;
      // Compares squared distances to spare a square root; the extra 6 units make small bubbles
      // easier to hit.
      if (dx * dx + dy * dy <= (b.r + 6) * (b.r + 6)) {
        // A radius of 16 gives 2.5, rounded to 3 points; a radius of 38 gives 1.
        score += Math.max(1, Math.round(40 / b.r));
        pops.push({ x: bx, y: b.y, r: b.r, t: 0 });
        bubbles.splice(i, 1);
        return;
      }
    }
  });

  function update(dt) {
    // Runs before the state checks so that rings still fade out after the round ends. Going
    // backwards keeps splice from skipping an entry.
    for (var p = pops.length - 1; p >= 0; p--) { pops[p].t += dt; if (pops[p].t > 0.35) pops.splice(p, 1); }
    if (state === 'over') { overAt += dt; }
    if (state !== 'play') return;
    time -= dt;
    // Returning here leaves the remaining bubbles frozen on screen behind the result text.
    if (time <= 0) { time = 0; state = 'over'; overAt = 0; best = Mini.best('bubblepop.best', score); return; }
    spawn -= dt;
    if (spawn <= 0) { addBubble(); spawn = Mini.rand(0.25, 0.6); }
    for (var i = bubbles.length - 1; i >= 0; i--) {
      var b = bubbles[i];
      b.y -= b.speed * dt;
      b.phase += dt * 2.2;
      // Removed only once its lower edge has passed the top; an escaped bubble costs no points.
      if (b.y < -b.r) bubbles.splice(i, 1);
    }
  }

  function drawBubble(ctx, x, y, r) {
    // complete is also true for an image that failed to load, so naturalWidth has to be checked as
    // well.
    if (sprite.complete && sprite.naturalWidth) { ctx.drawImage(sprite, x - r, y - r, r * 2, r * 2); return; }
    ctx.beginPath(); ctx.arc(x, y, r, 0, 6.283); ctx.fillStyle = 'rgba(160,220,255,0.5)'; ctx.fill();
  }

  function draw(ctx) {
    var g = ctx.createLinearGradient(0, 0, 0, H);
    g.addColorStop(0, '#2f8fd6'); g.addColorStop(1, '#0d2b4a');
    ctx.fillStyle = g; ctx.fillRect(0, 0, W, H);
    ctx.fillStyle = '#e8c77a';
    ctx.beginPath(); ctx.moveTo(0, H);
    for (var x = 0; x <= W; x += 20) ctx.lineTo(x, H - 30 - Math.sin(x * 0.03) * 8);
    ctx.lineTo(W, H); ctx.fill();
    for (var i = 0; i < bubbles.length; i++) {
      var b = bubbles[i];
      drawBubble(ctx, b.x + Math.sin(b.phase) * b.sway, b.y, b.r);
    }
    for (var p = 0; p < pops.length; p++) {
      // k runs from 0 to 1 over the life of a pop: the ring grows to twice the radius while its
      // opacity falls to zero. The 0.35 must equal the limit in update.
      var q = pops[p], k = q.t / 0.35;
      ctx.strokeStyle = 'rgba(255,255,255,' + (1 - k) + ')';
      ctx.lineWidth = 3;
      ctx.beginPath(); ctx.arc(q.x, q.y, q.r * (1 + k), 0, 6.283); ctx.stroke();
    }
    Mini.text('Score ' + score, 16, 30, 22, '#ffffff', 'left');
    // Rounding up keeps the display at 1 s until the time is really used up.
    Mini.text(Math.ceil(time) + ' s', W - 16, 30, 22, time < 5 && state === 'play' ? '#ffd24a' : '#ffffff', 'right');
    if (state === 'ready') {
      Mini.text('Bubble Pop', W / 2, H / 2 - 60, 44, '#ffffff');
      Mini.text('Pop the bubbles before they float away', W / 2, H / 2, 16, '#d8f0ff');
      Mini.text('Tap to start', W / 2, H / 2 + 50, 26, '#ffd24a');
    } else if (state === 'over') {
      Mini.text('Time up!', W / 2, H / 2 - 70, 42, '#ffffff');
      Mini.text('Score ' + score, W / 2, H / 2 - 10, 30, '#ffd24a');
      Mini.text('Best ' + best, W / 2, H / 2 + 30, 20, '#d8f0ff');
      if (overAt > 0.8) Mini.text('Tap to play again', W / 2, H / 2 + 90, 24, '#ffffff');
    }
  }

  Mini.start(update, draw);
})();
