/*
 * Turns a sorted list of UI graphics into raylib draw calls. Paint records the screen height, lays
 * out the text, then sets the clip for each visible item and hands itself to the item's graphic,
 * which calls back into the drawing primitives here. Those share the recorded height for flipping
 * Y and the currently open clip, so they depend on Paint having run first. Most drawing goes
 * through raylib's batch; effect meshes and 3D models bypass it and flush it first to keep the
 * order. Glyph atlases are baked on demand per font and size step, and live until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.UI.Drawing;

/// <summary>
/// Draws the UI draw list with raylib 2D calls into the target the window host has bound (the virtual screen).
/// This is the one place where UI coordinates (y up from the bottom-left) become raylib's (y down from the top-left).
/// </summary>
public sealed class RaylibUiPainter : IUiPainter, IUiDraw, IDisposable
{
    /// <summary>
    /// Em sizes at which atlases are baked. They must stay ascending: GetAtlas takes the first that
    /// is large enough and falls back to the last.
    /// </summary>
    private static readonly int[] BakeEms = { 32, 64, 112 };

    private readonly GameHost _host;
    private readonly Dictionary<(UiFont Font, int Em), Atlas> _atlases = new();
    /// <summary>
    /// The clip whose scissor is open now, in UI coordinates; null while none is open. Only SetClip
    /// may change it between items, or begin and end calls stop matching.
    /// </summary>
    private Rect? _clip;
    /// <summary>
    /// Height used by every Y flip. Paint refreshes it each time, so a resized screen takes effect
    /// at the next paint.
    /// </summary>
    private int _screenH;

    public RaylibUiPainter(GameHost host) => _host = host;

    public GameHost Host => _host;

    private sealed class Atlas
    {
        public Font Font;
        /// <summary>
        /// The font's glyph version at the time of baking; a difference means the atlas is stale.
        /// </summary>
        public int Version;
        public int Em;
        /// <summary>
        /// The em size the baked glyphs really have, which differs slightly from Em because raylib
        /// takes a whole pixel height.
        /// </summary>
        public float ActualEm;
        /// <summary>
        /// Maps a codepoint to its position in the font's glyph and rectangle arrays.
        /// </summary>
        public Dictionary<int, int> Index = new();
        /// <summary>
        /// Set once a bake was tried, even if it failed, so a font that cannot be baked is not
        /// tried again until its glyph version changes.
        /// </summary>
        public bool Loaded;
    }

    // ---------------------------------------------------------------- the one conversion

    private Rectangle ToRl(Rect r) => new(r.X, _screenH - r.YMax, r.Width, r.Height);
    /// <summary>
    /// A point flips directly, while a rectangle flips its top edge, which becomes its origin. On a
    /// 1136 high screen a point at y 100 goes to 1036, and a rectangle from 100 to 150 starts at
    /// 986.
    /// </summary>
    private Vector2 ToRl(Vector2 p) => new(p.X, _screenH - p.Y);
    private static RlColor ToRl(Color c) { var (r, g, b, a) = c.ToBytes(); return new(r, g, b, a); }

    // ---------------------------------------------------------------- paint

    public void Paint(UiSystem ui, IReadOnlyList<UiDrawItem> items)
    {
        _screenH = _host.ScreenHeight;
        _clip = null;
        // Lay every text out first: new glyphs join the font's set now, so each atlas is rebuilt at most once a frame.
        foreach (var it in items) if (it.Graphic is Text t) t.GetLayout();
        foreach (var it in items)
        {
            var tint = it.Graphic.FinalColor(it.Alpha);
            // Practically invisible graphics are skipped, but model views always go on to their
            // renderer.
            if (tint.A <= 0.001f && it.Graphic is not UIModelView) continue;
            var rect = it.Graphic.RectTransform.ScreenRect;
            // Tests the painted bounds and not the plain rectangle, since a graphic may draw
            // outside its own rectangle.
            if (it.Clip is { } c && !c.Overlaps(it.Graphic.PaintBounds(rect))) continue;
            SetClip(it.Clip);
            // A failure is caught per item, so the remaining items still draw and the last clip is
            // still closed.
            try { it.Graphic.Paint(this, rect, tint); }
            catch (Exception e) { Log.Error($"ui: drawing '{it.Graphic.Name}' failed: {e.Message}"); }
        }
        SetClip(null);
    }

    private void SetClip(Rect? clip)
    {
        // Neighbouring items often share a clip, and each scissor change makes raylib flush its
        // batch, so an equal clip changes nothing.
        if (clip == _clip) return;
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } c)
        {
            var r = ToRl(c);
            // The scissor takes whole pixels: the origin rounds down and the size rounds up, so
            // 10.5 and 20.2 become 10 and 21.
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    // ---------------------------------------------------------------- primitives

    public void FillRect(Rect screen, Color color) => Raylib.DrawRectangleRec(ToRl(screen), ToRl(color));

    public void RoundedRect(Rect screen, float radius, Color color)
    {
        // A corner can't exceed half the shorter side: a radius of 70 on a 124 square becomes 62,
        // which gives a circle.
        radius = MathF.Min(radius, MathF.Min(screen.Width, screen.Height) / 2);
        if (radius < 0.5f) { FillRect(screen, color); return; }
        // Textures exist only for whole radii from 2 to 64, and the border scale makes up the
        // difference. A radius of 20.5 uses the 21 texture at about 0.98; a radius of 100 uses the
        // 64 one at 1.5625.
        int texR = Math.Clamp((int)MathF.Ceiling(radius), 2, 64);
        var s = UiShapes.Get(_host).RoundedRect(texR);
        NineSlice(s.Texture, s.SourcePixels, s.Border, screen, radius / texR, color);
    }

    public void Texture(ITextureSource texture, Rect src, Rect screen, Color color, bool flipX = false, bool flipY = false)
    {
        if (!texture.TryGetTexture(out var tex)) return;
        // Render textures keep GL's row order (bottom row first): flip them, and take the source rows from the bottom.
        if (texture is Rendering.RenderTexture)
        {
            // Toggles instead of setting, so a flip asked for by the caller cancels out against
            // this one.
            flipY = !flipY;
            // In a 256 high target, a source starting at row 0 and 64 high is read from row 192.
            src = src with { Y = texture.Height - src.YMax };
        }
        // A negative source width or height tells raylib to mirror that axis.
        var s = new Rectangle(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height);
        Raylib.DrawTexturePro(tex, s, ToRl(screen), Vector2.Zero, 0, ToRl(color));
    }

    public void NineSlice(ITextureSource texture, Rect src, Vector4 border, Rect screen, float borderScale, Color color)
    {
        if (!texture.TryGetTexture(out var tex)) return;
        var d = ToRl(screen);
        // Border order: X left, Y bottom, Z right, W top (in source pixels).
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        float dl = l * borderScale, dr = r * borderScale, dt = t * borderScale, db = b * borderScale;
        // Shrink the borders evenly when the target is smaller than they are.
        float kx = dl + dr > d.Width && dl + dr > 0 ? d.Width / (dl + dr) : 1f;
        // For example, two borders of 20 on a side 30 long are scaled by 0.75 to 15 each, which
        // leaves a middle of zero size that the loop skips.
        float ky = dt + db > d.Height && dt + db > 0 ? d.Height / (dt + db) : 1f;
        dl *= kx; dr *= kx; dt *= ky; db *= ky;
        // The source cuts use the unscaled borders; only the target cuts below are scaled and
        // shrunk. Both Y lists run from the top down, hence the top border first.
        float[] sx = { src.X, src.X + l, src.XMax - r, src.XMax };
        float[] sy = { src.Y, src.Y + t, src.YMax - b, src.YMax };
        float[] dx = { d.X, d.X + dl, d.X + d.Width - dr, d.X + d.Width };
        float[] dy = { d.Y, d.Y + dt, d.Y + d.Height - db, d.Y + d.Height };
        var c = ToRl(color);
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                float w = dx[ix + 1] - dx[ix], h = dy[iy + 1] - dy[iy];
                if (w <= 0 || h <= 0) continue;
                var s = new Rectangle(sx[ix], sy[iy], sx[ix + 1] - sx[ix], sy[iy + 1] - sy[iy]);
                Raylib.DrawTexturePro(tex, s, new Rectangle(dx[ix], dy[iy], w, h), Vector2.Zero, 0, c);
            }
    }

    public void Triangles(ITextureSource? texture, ReadOnlySpan<Vector2> screen, ReadOnlySpan<Vector2> uv, Color color)
    {
        uint id = 0;
        if (texture is not null)
        {
            if (!texture.TryGetTexture(out var tex)) return;
            id = tex.Id;
        }
        else id = Rlgl.GetTextureIdDefault();
        // Begin first: starting a triangle run resets the batch's texture to the default one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        var (cr, cg, cb, ca) = color.ToBytes();
        Rlgl.Color4ub(cr, cg, cb, ca);
        // Takes three corners at a time and drops an incomplete rest. The uv span needs an entry
        // for each corner read.
        for (int i = 0; i + 2 < screen.Length; i += 3)
        {
            var a = ToRl(screen[i]); var b = ToRl(screen[i + 1]); var c = ToRl(screen[i + 2]);
            var ua = uv[i]; var ub = uv[i + 1]; var uc = uv[i + 2];
            // raylib wants counter-clockwise triangles on screen (y down); swap the two last corners otherwise.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // Texture coordinates swap along with their corners. For (0,0), (10,0), (0,10) in
            // raylib's coordinates the cross product is 100, so the last two trade places.
            if (cross > 0) { (b, c) = (c, b); (ub, uc) = (uc, ub); }
            Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(c.X, c.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One mesh refilled for each effect draw, made on first use. DrawMesh draws at once instead of
    /// batching, so the next effect can overwrite the contents.
    /// </summary>
    private Rendering.Mesh? _effectMesh;

    /// <summary>
    /// A mesh effect's triangles with its shader: uploaded as one mesh (positions in the window's pixels, both sets of
    /// texture coordinates, colours) and drawn under the UI's own 2D projection, in the UI's order.
    /// </summary>
    public unsafe void Triangles(ITextureSource? texture, ReadOnlySpan<UiVertex> vertices, Rendering.Shader? shader)
    {
        var gs = shader is null ? null : Rendering.GpuResources.Get(shader);
        if (gs is null || vertices.Length < 3)
        {
            // Without a usable shader the triangles draw plainly: the second texture coordinates
            // are dropped and the first vertex's colour applies to all.
            var pos = new Vector2[vertices.Length];
            var uv = new Vector2[vertices.Length];
            for (int i = 0; i < vertices.Length; i++) { pos[i] = vertices[i].Position; uv[i] = vertices[i].Uv; }
            Triangles(texture, pos, uv, vertices.Length > 0 ? vertices[0].Color : Color.White);
            return;
        }
        Texture2D tex = default;
        if (texture is not null && !texture.TryGetTexture(out tex)) return;
        // Cuts off an incomplete last triangle: 8 vertices become 6.
        int n = vertices.Length - vertices.Length % 3;
        var mesh = _effectMesh ??= new Rendering.Mesh("ui effect");
        mesh.MarkDynamic();
        // Arrays are reused while the vertex count stays the same, so a steady effect allocates
        // nothing here.
        var v = mesh.Vertices.Length == n ? mesh.Vertices : new Vector3[n];
        var uv0 = mesh.Uv.Length == n ? mesh.Uv : new Vector2[n];
        var uv2 = mesh.Uv2.Length == n ? mesh.Uv2 : new Vector2[n];
        var col = mesh.Colors.Length == n ? mesh.Colors : new Color[n];
        for (int i = 0; i < n; i++)
        {
            var p = ToRl(vertices[i].Position);
            v[i] = new Vector3(p.X, p.Y, 0);
            uv0[i] = vertices[i].Uv;
            uv2[i] = vertices[i].Uv2;
            col[i] = vertices[i].Color;
        }
        mesh.Vertices = v;
        mesh.Uv = uv0;
        mesh.Uv2 = uv2;
        mesh.Colors = col;
        // Vertices are not shared between triangles, so the indices are simply 0 to n - 1 and
        // depend on the count alone.
        if (mesh.Triangles.Length != n)
        {
            var tris = new int[n];
            for (int i = 0; i < n; i++) tris[i] = i;
            mesh.Triangles = tris;
        }
        var rm = Rendering.GpuResources.Get(mesh);
        if (rm is null) return;
        // Sends the batched 2D drawing out first; otherwise it would be drawn later and land on
        // top of this mesh.
        Rlgl.DrawRenderBatchActive();
        var mat = gs.Material;
        // The material belongs to the shader and is reused by other draws, so texture and colour
        // are set every time. White leaves the tint to the vertex colours.
        mat.Maps[0].Texture = texture is null ? Rendering.GpuResources.WhiteTexture : tex;
        mat.Maps[0].Color = RlColor.White;
        int st = gs.Loc("_MainTex_ST");
        // Scale 1 and offset 0 keep the texture coordinates as given. A negative location means
        // the shader has no such uniform.
        if (st >= 0) Raylib.SetShaderValue(gs.Handle, st, new System.Numerics.Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        int flip = gs.Loc("_TexFlipY");
        if (flip >= 0) Raylib.SetShaderValue(gs.Handle, flip, 0f, ShaderUniformDataType.Float);
        // Unlike the plain overload, the corners are not reordered here, so triangles of either
        // winding have to pass. Culling is switched back on right after the draw.
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(rm.Value, mat, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    public void Model(UIModelView view, Rect screen, Color tint)
    {
        var drawer = _host.GetService<IUiModelRenderer>();
        if (drawer is null) return;
        // Flushes the batch so that UI drawn earlier stays behind the model.
        Rlgl.DrawRenderBatchActive();
        drawer.DrawModelInRect(view, ToRl(screen), _clip is { } c ? ToRl(c) : null, tint);
    }

    // ---------------------------------------------------------------- text

    public void Glyphs(UiFont font, float size, IReadOnlyList<PlacedGlyph> glyphs, Vector2 screenOrigin, float scale, Color color, bool mirrored = false)
    {
        float px = size * scale;
        if (px < 1) return;
        var tint = ToRl(color);
        var m = font.Metrics;
        if (font.IsFallback)
        {
            var def = Raylib.GetFontDefault();
            foreach (var g in glyphs)
            {
                var p = screenOrigin + new Vector2(g.X, g.Y) * scale;
                // The glyph position is on the baseline, but raylib wants the top of the line;
                // here that is taken as 0.8 of the size above, 16 for 20 pixels.
                var top = ToRl(p) - new Vector2(0, px * 0.8f);
                Raylib.DrawTextCodepoint(def, g.Codepoint < 128 ? g.Codepoint : '?', top, px, tint);
            }
            return;
        }
        var atlas = GetAtlas(font, px);
        if (atlas is null) return;
        // Scale from baked to wanted size: 24 pixels from an atlas with an em of 32 gives 0.75.
        float k = px / atlas.ActualEm;
        float ascPx = px * m.Ascender / m.UnitsPerEm;
        float pad = atlas.Font.GlyphPadding;
        unsafe
        {
            foreach (var g in glyphs)
            {
                // A glyph missing from the atlas shows as '?', and is skipped if that is missing
                // too.
                if (!atlas.Index.TryGetValue(g.Codepoint, out int gi) && !atlas.Index.TryGetValue('?', out gi)) continue;
                var info = atlas.Font.Glyphs[gi];
                var rec = atlas.Font.Recs[gi];
                var pen = ToRl(screenOrigin + new Vector2(g.X, g.Y) * scale);
                float lineTop = pen.Y - ascPx;
                // The padding around each glyph is drawn as well, so smoothed edges are not cut
                // off; the target position is moved back by the same amount.
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                float dw = (rec.Width + 2 * pad) * k;
                float dx = pen.X + (info.OffsetX - pad) * k;
                if (mirrored)
                {
                    // Flip the glyph inside its advance box.
                    float adv = TextLayout.Advance(m, g.Codepoint, size) * scale;
                    // Reflects the left edge within the advance: with an advance of 20, a left gap
                    // of 3 and a width of 12, the new gap is 20 - 3 - 12 = 5.
                    dx = pen.X + adv - (dx - pen.X) - dw;
                    src.Width = -src.Width;
                }
                var dst = new Rectangle(dx, lineTop + (info.OffsetY - pad) * k, dw, (rec.Height + 2 * pad) * k);
                Raylib.DrawTexturePro(atlas.Font.Texture, src, dst, Vector2.Zero, 0, tint);
            }
        }
    }

    private Atlas? GetAtlas(UiFont font, float px)
    {
        int em = BakeEms[^1];
        // Allows slight enlargement: 33 pixels needs 31.35 and still uses the 32 atlas, while 34
        // needs 32.3 and moves on to 64. Above about 118 pixels the largest atlas is stretched.
        foreach (var e in BakeEms) if (e >= px * 0.95f) { em = e; break; }
        if (!_atlases.TryGetValue((font, em), out var a)) _atlases[(font, em)] = a = new Atlas { Em = em };
        if (!a.Loaded || a.Version != font.GlyphVersion) Rebuild(font, a);
        return a.Font.Texture.Id != 0 ? a : null;
    }

    private unsafe void Rebuild(UiFont font, Atlas a)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        if (a.Loaded && a.Font.Texture.Id != 0) Raylib.UnloadFont(a.Font);
        var m = font.Metrics;
        // '?' is always included, because Glyphs uses it as the substitute.
        var cps = font.WantedCodepoints.Where(m.HasGlyph).Append('?').Distinct().OrderBy(c => c).ToArray();
        // raylib sizes by pixel height (ascender to descender); we size by em.
        int pixelHeight = (int)MathF.Round(a.Em * (m.Ascender - m.Descender) / (float)m.UnitsPerEm);
        // Works back from the rounded height. With 1000 units per em, ascender 900 and descender
        // -200, an em of 64 asks for 70.4, is baked at 70 and really measures about 63.6.
        a.ActualEm = pixelHeight * m.UnitsPerEm / (float)(m.Ascender - m.Descender);
        a.Font = Raylib.LoadFontFromMemory(font.Extension, font.Data!, pixelHeight, cps, cps.Length);
        a.Loaded = true;
        a.Version = font.GlyphVersion;
        a.Index.Clear();
        if (a.Font.Texture.Id == 0 || a.Font.GlyphCount == 0)
        {
            Log.Error($"font: raylib could not build an atlas for {font.Name}; its text is not drawn");
            return;
        }
        Raylib.SetTextureFilter(a.Font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < a.Font.GlyphCount; i++) a.Index[a.Font.Glyphs[i].Value] = i;
        Log.Info($"font: atlas {font.Name} @{a.Em}px em, {cps.Length} glyphs, {a.Font.Texture.Width}x{a.Font.Texture.Height}, {started.ElapsedMilliseconds} ms");
    }

    public void Dispose()
    {
        // Unloading needs a live window and graphics context; without them no raylib call is made.
        if (!_host.HasWindow || !Rendering.GpuResources.Alive) return;
        _effectMesh?.Dispose();
        foreach (var a in _atlases.Values)
            if (a.Loaded && a.Font.Texture.Id != 0) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
