/* Star Catch: drag the basket along the bottom (mouse, finger or the arrow keys) and catch the falling stars.
   Three stars dropped end the round; they fall faster the more you catch. Tap to start and to play again. */
(function () {
  var W = Mini.W, H = Mini.H;
  // BASKET_Y is the reference height for both catching and drawing; the picture starts 20 units
  // above it.
  var BASKET_W = 96, BASKET_H = 48, BASKET_Y = H - 70;
  var sprite = new Image();
  sprite.src = 'sprites.png';

  var state = 'ready', score = 0, misses = 0, best = Mini.best('starcatch.best');
  // Input changes only target; update then moves basketX towards it, which smooths jumps of the
  // pointer.
  var basketX = W / 2, target = W / 2, spawn = 0, overAt = 0, keys = { left: false, right: false };
  var stars = [], sparks = [];

  // basketX and target are left alone, so the basket starts where it last stood. The first star
  // comes after half a second.
  function reset() { stars = []; sparks = []; score = 0; misses = 0; spawn = 0.5; state = 'play'; }

  Mini.onPress(function (x) {
    if (state === 'ready') { reset(); target = x; return; }
    // The 0.8 s wait keeps a press meant for the finished round from starting the next one at
    // once.
    if (state === 'over') { if (overAt > 0.8) reset(); return; }
    target = x;
  });
  // Without the isDown check, a mouse merely passing over the canvas would pull the basket along.
  Mini.onMove(function (x) { if (state === 'play' && Mini.isDown()) target = x; });

  // The arrow keys only set flags here, and update reads them each frame, so movement doesn't
  // depend on the keyboard's repeat rate. Space and Enter start a round under the same wait as a
  // tap.
  window.addEventListener('keydown', function (e) {
    if (e.keyCode === 37) keys.left = true;
    if (e.keyCode === 39) keys.right = true;
    if ((e.keyCode === 32 || e.keyCode === 13) && state !== 'play' && (state === 'ready' || overAt > 0.8)) reset();
  });
  window.addEventListener('keyup', function (e) {
    if (e.keyCode === 37) keys.left = false;
    if (e.keyCode === 39) keys.right = false;
  });

  function update(dt) {
    // Placed ahead of the state checks so that the last "+1" labels finish rising after the round
    // is over.
    for (var s = sparks.length - 1; s >= 0; s--) { sparks[s].t += dt; if (sparks[s].t > 0.5) sparks.splice(s, 1); }
    if (state === 'over') overAt += dt;
    if (state !== 'play') return;
    // A held key overrides the pointer's target on each frame. With both held, right wins because
    // it is assigned last.
    if (keys.left) target = basketX - 400 * dt;
    if (keys.right) target = basketX + 400 * dt;
    // Limits the basket's centre to 48 to 312, which keeps its full width inside the field.
    target = Math.max(BASKET_W / 2, Math.min(W - BASKET_W / 2, target));
    // Covers a share of the remaining distance: at 60 frames a second, 18 / 60 = 0.3 of it per
    // frame. The cap of 1 rules out overshooting the target.
    basketX += (target - basketX) * Math.min(1, dt * 18);
    spawn -= dt;
    if (spawn <= 0) {
      // At a score of 10 a new star falls at 180 to 240 units a second, against 120 to 180 at the
      // start. Stars already falling keep their speed.
      stars.push({ x: Mini.rand(24, W - 24), y: -24, vy: 120 + score * 6 + Mini.rand(0, 60), spin: Mini.rand(-3, 3), a: 0 });
      // The gap shrinks from 1.1 s to 0.85 s at a score of 10 and stays at 0.35 s from a score of
      // 30 on.
      spawn = Math.max(0.35, 1.1 - score * 0.025);
    }
    for (var i = stars.length - 1; i >= 0; i--) {
      var st = stars[i];
      st.y += st.vy * dt;
      st.a += st.spin * dt;
      // A catch needs the star's centre between y 560 and 586 and less than 48 units from the
      // basket's centre. A star below that band can no longer be caught, but counts as dropped
      // only once it has left the screen.
      if (st.y > BASKET_Y - 10 && st.y < BASKET_Y + 16 && Math.abs(st.x - basketX) < BASKET_W / 2) {
        score++;
        sparks.push({ x: st.x, y: BASKET_Y - 10, t: 0 });
        stars.splice(i, 1);
      } else if (st.y > H + 24) {
        misses++;
        stars.splice(i, 1);
        if (misses >= 3) { state = 'over'; overAt = 0; best = Mini.best('starcatch.best', score); }
      }
    }
  }

  function drawStar(ctx, x, y, a) {
    // Moving the origin to the star's centre makes it spin in place; restore keeps that transform
    // from affecting later drawing.
    ctx.save(); ctx.translate(x, y); ctx.rotate(a);
    if (sprite.complete && sprite.naturalWidth) ctx.drawImage(sprite, 0, 0, 64, 64, -22, -22, 44, 44);
    else { ctx.fillStyle = '#ffd24a'; ctx.fillRect(-14, -14, 28, 28); }
    ctx.restore();
  }

  function draw(ctx) {
    var g = ctx.createLinearGradient(0, 0, 0, H);
    g.addColorStop(0, '#120f33'); g.addColorStop(1, '#3b2a6b');
    ctx.fillStyle = g; ctx.fillRect(0, 0, W, H);
    ctx.fillStyle = 'rgba(255,255,255,0.5)';
    // The remainders scatter 40 dots in a fixed pattern, the same on every frame with nothing
    // stored. For d = 4 the dot is at 388 % 360 = 28 and 604 % 520 = 84.
    for (var d = 0; d < 40; d++) ctx.fillRect((d * 97) % W, (d * 151) % (H - 120), 2, 2);
    ctx.fillStyle = '#2a6b3b'; ctx.fillRect(0, H - 30, W, 30);
    for (var i = 0; i < stars.length; i++) drawStar(ctx, stars[i].x, stars[i].y, stars[i].a);
    if (sprite.complete && sprite.naturalWidth)
      ctx.drawImage(sprite, 64, 0, 128, 64, basketX - BASKET_W / 2, BASKET_Y - 20, BASKET_W, BASKET_H);
    else { ctx.fillStyle = '#b5773a'; ctx.fillRect(basketX - BASKET_W / 2, BASKET_Y - 10, BASKET_W, BASKET_H - 10); }
    for (var s = 0; s < sparks.length; s++) {
      // k goes from 0 to 1 in the half second a spark lives, lifting the label by 40 units as it
      // fades.
      var k = sparks[s].t / 0.5;
      Mini.text('+1', sparks[s].x, sparks[s].y - k * 40, 20, 'rgba(255,230,120,' + (1 - k) + ')');
    }
    Mini.text('Stars ' + score, 16, 30, 22, '#ffffff', 'left');
    var lives = '';
    // Filled stars come first: after one miss the row shows two filled and one hollow.
    for (var m = 0; m < 3; m++) lives += m < 3 - misses ? '\u2605' : '\u2606';
    Mini.text(lives, W - 16, 30, 22, '#ffd24a', 'right');
    if (state === 'ready') {
      Mini.text('Star Catch', W / 2, H / 2 - 60, 44, '#ffffff');
      Mini.text('Drag the basket and catch the stars', W / 2, H / 2, 16, '#e0dcff');
      Mini.text('Tap to start', W / 2, H / 2 + 50, 26, '#ffd24a');
    } else if (state === 'over') {
      Mini.text('Three dropped!', W / 2, H / 2 - 70, 38, '#ffffff');
      Mini.text('Stars ' + score, W / 2, H / 2 - 10, 30, '#ffd24a');
      Mini.text('Best ' + best, W / 2, H / 2 + 30, 20, '#e0dcff');
      if (overAt > 0.8) Mini.text('Tap to play again', W / 2, H / 2 + 90, 24, '#ffffff');
    }
  }

  Mini.start(update, draw);
})();
