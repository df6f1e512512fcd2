/* Shared frame of the Lumek Park mini-games: a 360 x 640 play field scaled to the window, one pointer for mouse
   and touch, a frame loop with a capped step, and a best score kept in the browser. Plain ES5, no outside files. */
var Mini = (function () {
  var W = 360, H = 640;
  var canvas = document.getElementById('game');
  var ctx = canvas.getContext('2d');
  var scale = 1, ratio = 1;
  // One list of callbacks per event kind; emit looks them up by these names.
  var handlers = { press: [], move: [], release: [] };
  var down = false;

  // Keeps the aspect ratio by taking the smaller of the two scales. A 720 x 960 window gives
  // min(2, 1.5) = 1.5, so the canvas is shown at 540 x 960; with a pixel ratio of 2 it holds 1080
  // x 1920 pixels. Setting width or height also clears the canvas and resets its context, which is
  // why frame sets the transform anew each time.
  function fit() {
    ratio = window.devicePixelRatio || 1;
    var vw = window.innerWidth || W, vh = window.innerHeight || H;
    scale = Math.min(vw / W, vh / H);
    canvas.style.width = Math.floor(W * scale) + 'px';
    canvas.style.height = Math.floor(H * scale) + 'px';
    canvas.style.marginTop = Math.max(0, Math.floor((vh - H * scale) / 2)) + 'px';
    canvas.width = Math.floor(W * scale * ratio);
    canvas.height = Math.floor(H * scale * ratio);
  }

  // Converts window coordinates to play field units through the canvas's current rectangle, so
  // margin and scale need no separate handling. On a canvas 540 wide, a point 270 from its left
  // edge becomes x = 180.
  function local(clientX, clientY) {
    var r = canvas.getBoundingClientRect();
    return { x: (clientX - r.left) / r.width * W, y: (clientY - r.top) / r.height * H };
  }

  function emit(kind, p) {
    var list = handlers[kind];
    for (var i = 0; i < list.length; i++) list[i](p.x, p.y);
  }

  function listen() {
    // The early return matters: with the mouse and touch listeners added too, one tap could be
    // reported more than once.
    if (window.PointerEvent) {
      canvas.addEventListener('pointerdown', function (e) {
        // Set before emit, so a press handler that asks isDown already gets true.
        down = true;
        // Capture keeps move and release events coming when the pointer leaves the canvas. If it
        // throws, the press is still delivered.
        if (canvas.setPointerCapture) { try { canvas.setPointerCapture(e.pointerId); } catch (err) { } }
        emit('press', local(e.clientX, e.clientY));
        e.preventDefault();
      });
      canvas.addEventListener('pointermove', function (e) { emit('move', local(e.clientX, e.clientY)); });
      canvas.addEventListener('pointerup', function (e) { down = false; emit('release', local(e.clientX, e.clientY)); });
      // A cancelled pointer counts as a release; otherwise down would stay true.
      canvas.addEventListener('pointercancel', function (e) { down = false; emit('release', local(e.clientX, e.clientY)); });
      return;
    }
    canvas.addEventListener('mousedown', function (e) { down = true; emit('press', local(e.clientX, e.clientY)); });
    // Move and release are listened for on the window so that a drag can continue, and end,
    // outside the canvas.
    window.addEventListener('mousemove', function (e) { emit('move', local(e.clientX, e.clientY)); });
    window.addEventListener('mouseup', function (e) { down = false; emit('release', local(e.clientX, e.clientY)); });
    canvas.addEventListener('touchstart', function (e) {
      // preventDefault stops the browser from following the touch with emulated mouse events,
      // which would press a second time.
      var t = e.changedTouches[0]; down = true; emit('press', local(t.clientX, t.clientY)); e.preventDefault();
    });
    canvas.addEventListener('touchmove', function (e) {
      var t = e.changedTouches[0]; emit('move', local(t.clientX, t.clientY)); e.preventDefault();
    });
    canvas.addEventListener('touchend', function (e) {
      var t = e.changedTouches[0]; down = false; emit('release', local(t.clientX, t.clientY));
    });
  }

  // Without a score this only reads; with one it stores the score if it is higher and returns the
  // better of the two. Missing or unparsable entries count as 0. If storage throws, the result
  // falls back to the given score, so the game goes on without saving.
  function best(key, score) {
    var value = 0;
    try {
      value = parseInt(window.localStorage.getItem(key) || '0', 10) || 0;
      if (score !== undefined && score > value) { value = score; window.localStorage.setItem(key, String(score)); }
    } catch (err) { if (score !== undefined) value = Math.max(value, score); }
    return value;
  }

  // The shadow is painted first, 2 units down and right, so the text lies over it. Font, alignment
  // and fill colour stay changed on the shared context afterwards.
  function text(s, x, y, size, color, align) {
    ctx.font = 'bold ' + size + 'px sans-serif';
    ctx.textAlign = align || 'center';
    ctx.textBaseline = 'middle';
    ctx.fillStyle = 'rgba(0,0,0,0.35)';
    ctx.fillText(s, x + 2, y + 2);
    ctx.fillStyle = color;
    ctx.fillText(s, x, y);
  }

  function start(update, draw) {
    fit();
    window.addEventListener('resize', fit);
    listen();
    var last = 0;
    function frame(t) {
      // The first frame has no predecessor and gets a step of 0. Later steps are capped at 0.05 s,
      // so a 2 s pause in a background tab advances the game by only 0.05 s.
      var dt = last ? Math.min(0.05, (t - last) / 1000) : 0;
      last = t;
      update(dt);
      // Replaces the transform rather than adding to it, letting draw work in 360 x 640 units at
      // any canvas size.
      ctx.setTransform(scale * ratio, 0, 0, scale * ratio, 0, 0);
      draw(ctx);
      window.requestAnimationFrame(frame);
    }
    window.requestAnimationFrame(frame);
  }

  return {
    W: W, H: H,
    start: start,
    text: text,
    best: best,
    // A function rather than a plain property, since a property would keep the value down had when
    // this object was built.
    isDown: function () { return down; },
    onPress: function (f) { handlers.press.push(f); },
    onMove: function (f) { handlers.move.push(f); },
    onRelease: function (f) { handlers.release.push(f); },
    rand: function (a, b) { return a + Math.random() * (b - a); }
  };
})();
