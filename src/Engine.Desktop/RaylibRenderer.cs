/*
 * Turns a frame's list of canvas items into raylib draw calls. Draw stores the canvas-to-pixel
 * mapping and then walks the items in order, so later items cover earlier ones. The shape methods
 * share that mapping through ToTarget, and most end in textured quads cut from the atlas. Between
 * a cache begin and its end, the mapping and the render target are swapped so the same methods
 * paint into a texture, which Present then copies to the window. Textures are created on first use
 * and held until Dispose, while cached pictures can be dropped at the end of a frame.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Draws a <see cref="RenderList"/> with raylib. Dots and other sprites are single textured quads
/// that raylib batches; rounded panels, soft shadows and lines are built from the same few
/// anti-aliased textures, so nothing is a jagged tessellated shape. Cached subtrees live in
/// render textures, built with separate alpha blending (the texture then holds premultiplied
/// colour) and drawn back with premultiplied blending, so they look exactly like direct drawing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderCacheValidator, IDisposable
{
    private const int RlQuads = 0x0007;
    /// <summary>
    /// OpenGL's own enum values, handed as plain integers to SetBlendFactorsSeparate in BeginCache.
    /// </summary>
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly Resources _resources;
    private readonly RaylibFonts _fonts;
    private readonly Atlas _atlas;
    private readonly TexturePart _disc;
    private readonly TexturePart _corner;
    private readonly TexturePart _softCorner;
    private readonly TexturePart _star;
    private readonly TexturePart _ring;
    private readonly TexturePart _outlinedDisc;
    private readonly TexturePart _white;
    /// <summary>
    /// A null value records a sprite that could not be found or loaded, so the disk is not searched
    /// and the warning not logged again on each frame.
    /// </summary>
    private readonly Dictionary<string, TexturePart?> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed weakly, so this table does not keep an engine texture alive; _uploadList holds the GPU
    /// handles separately so that Dispose can still release them.
    /// </summary>
    private readonly ConditionalWeakTable<Engine.Texture2D, UploadedTexture> _uploads = new();
    private readonly List<UploadedTexture> _uploadList = new();
    private readonly Dictionary<RenderCache, CacheEntry> _caches = new();

    // Canvas to target pixels: x = _ox + cx * _s, y = _oy - cy * _s.
    private float _s;
    /// <summary>
    /// The pixel position of canvas point (0, 0). BeginCache shifts both values while a picture is
    /// painted, so positions must be computed with the values current at the time of drawing.
    /// </summary>
    private float _ox;
    private float _oy;
    private Rect? _clip;
    private bool _scissorOn;
    /// <summary>
    /// Non-null from BeginCache until EndCache, while drawing goes to this entry's texture instead
    /// of the window.
    /// </summary>
    private CacheEntry? _building;
    /// <summary>
    /// The origin and clip in force before BeginCache, put back by EndCache. The scale is not saved
    /// because a cached picture is painted at the same scale.
    /// </summary>
    private (float ox, float oy, Rect? clip) _screenState;

    public RaylibRenderer(Resources resources, RaylibFonts fonts)
    {
        _resources = resources;
        _fonts = fonts;
        _atlas = new Atlas(fonts);
        // These parts all refer to the one atlas texture, so shapes drawn one after another need
        // no texture change and can stay in one batch. The atlas owns that texture; the parts are
        // only views of it.
        _disc = TexturePart.In(_atlas.Texture, _atlas.Disc);
        _corner = TexturePart.In(_atlas.Texture, _atlas.Corner);
        _softCorner = TexturePart.In(_atlas.Texture, _atlas.SoftCorner);
        _star = TexturePart.In(_atlas.Texture, _atlas.Star);
        _ring = TexturePart.In(_atlas.Texture, _atlas.Ring);
        _outlinedDisc = TexturePart.In(_atlas.Texture, _atlas.OutlinedDisc);
        _white = TexturePart.In(_atlas.Texture, _atlas.White);
    }

    /// <summary>The viewport of the frame being built; pictures kept for another size or place are stale.</summary>
    public CanvasViewport Viewport { get; set; }

    /// <summary>Cached subtrees redrawn so far (for measurements).</summary>
    public int CacheRebuilds { get; private set; }

    /// <summary>
    /// A picture counts only if it was finished, its stamp still matches and it was painted for the
    /// present viewport. Viewport must therefore hold the new frame's value before this is asked.
    /// </summary>
    public bool IsCurrent(RenderCache cache, in RenderCacheStamp stamp) =>
        _caches.TryGetValue(cache, out var e) && e.Valid && e.Stamp == stamp && e.Viewport == Viewport;

    /// <summary>Draws the list into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(RenderList list, CanvasViewport viewport)
    {
        Viewport = viewport;
        _s = viewport.Scale;
        _ox = viewport.Offset.X;
        // Canvas y runs up and pixel y runs down, so the origin is the canvas's bottom edge. With
        // offset 10, height 100 and scale 2 it is 210: canvas y 0 maps to 210 and canvas y 100 to
        // 10.
        _oy = viewport.Offset.Y + viewport.CanvasSize.Y * viewport.Scale;
        _clip = null;
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            switch (item.Kind)
            {
                case RenderItemKind.Sprite: DrawSprite(in item); break;
                case RenderItemKind.Image: DrawImage(in item); break;
                case RenderItemKind.Text: DrawText(in item); break;
                case RenderItemKind.Line: DrawLine(in item); break;
                case RenderItemKind.Clip: SetClip(item.Clip); break;
                case RenderItemKind.CacheBegin: BeginCache(in item); break;
                case RenderItemKind.CacheEnd: EndCache(in item); break;
                case RenderItemKind.CachedPicture: DrawCached(in item); break;
            }
        }
        // A list that ends inside a cached subtree must not leave drawing pointed at the texture.
        // The default item has no cache and zero alpha, so this restores the window, marks the
        // entry invalid and shows nothing.
        if (_building is not null) EndCache(default);
        // Ends a scissor left on by the last clip item, so it cannot cut whatever is drawn after
        // this list.
        SetClip(null);
        DropUnusedCaches();
    }

    private Vector2 ToTarget(Vector2 canvas) => new(_ox + canvas.X * _s, _oy - canvas.Y * _s);

    private static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    // ---- textures -------------------------------------------------------------------------

    private static RlTexture Upload(byte[] rgba, int width, int height, bool mipmaps)
    {
        RlTexture texture;
        // The array is pinned only for the call, which copies the pixels to the GPU. The image
        // borrows managed memory, so it must not be passed to raylib's unload function.
        fixed (byte* p = rgba)
        {
            var image = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        return texture;
    }

    private TexturePart? TextureFor(Sprite sprite)
    {
        // Order matters: the disc comes from the atlas before its own pixels are looked at, then
        // sprites with pixels are uploaded, then the other built-in shapes are matched by
        // reference. What is left is treated as a file and looked up by key.
        if (ReferenceEquals(sprite, Sprite.Disc)) return _disc;
        if (sprite.Texture is { } pixels) return Uploaded(pixels);
        if (ReferenceEquals(sprite, Sprite.Star)) return _star;
        if (ReferenceEquals(sprite, Sprite.Ring)) return _ring;
        if (ReferenceEquals(sprite, Sprite.OutlinedDisc)) return _outlinedDisc;
        if (_files.TryGetValue(sprite.Key, out var cached)) return cached;
        TexturePart? loaded = null;
        var path = _resources.Resolve(sprite.Key);
        if (path is null)
        {
            Log.Warning($"[Desktop] Sprite '{sprite.Key}' was not found under content/.");
        }
        else
        {
            // raylib reports a failed load with texture id 0 rather than an exception.
            var t = Raylib.LoadTexture(path);
            if (t.Id == 0)
            {
                Log.Warning($"[Desktop] Sprite '{sprite.Key}' could not be loaded.");
            }
            else
            {
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                loaded = TexturePart.Whole(t);
            }
        }
        // Stored on failure as well, which is what makes the next lookup return null at once.
        _files[sprite.Key] = loaded;
        return loaded;
    }

    /// <summary>Pixels made in code, uploaded once and again whenever they were applied anew.</summary>
    private TexturePart Uploaded(Engine.Texture2D pixels)
    {
        var up = _uploads.GetValue(pixels, p =>
        {
            // Version -1 makes the first comparison below fail for any texture whose version is
            // not negative, so a new entry gets its pixels.
            var u = new UploadedTexture { Version = -1 };
            _uploadList.Add(u);
            return u;
        });
        if (up.Version == pixels.Version) return TexturePart.Whole(up.Texture);
        // Engine textures keep row 0 at the bottom; raylib's first row is the top.
        var w = pixels.Width;
        var h = pixels.Height;
        var flipped = new byte[pixels.Pixels.Length];
        // Row y goes to row h - 1 - y: in a texture four rows high, row 0 lands in row 3. Each row
        // is w * 4 bytes, one byte per RGBA channel.
        for (var y = 0; y < h; y++) Buffer.BlockCopy(pixels.Pixels, y * w * 4, flipped, (h - 1 - y) * w * 4, w * 4);
        if (up.Texture.Id == 0)
        {
            up.Texture = Upload(flipped, w, h, mipmaps: false);
        }
        else
        {
            // Overwrites the existing GPU texture, so its handle stays the same. raylib copies as
            // many pixels as the first upload's size, so a texture must keep its width and height
            // from one version to the next.
            fixed (byte* p = flipped) Raylib.UpdateTexture(up.Texture, p);
        }
        up.Version = pixels.Version;
        return TexturePart.Whole(up.Texture);
    }

    // ---- quads ------------------------------------------------------------------------------

    private void DrawSprite(in RenderItem item)
    {
        var size = item.Size * _s;
        var c = ToTarget(item.Center);
        if (item.Sprite is null)
        {
            // With half the size as origin, the rectangle's x and y name its centre, which is also
            // the pivot. The angle is negated because raylib turns clockwise for positive degrees
            // on its y-down screen.
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, size.X, size.Y), size / 2f, -item.Rotation, ToRl(item.Color));
            return;
        }
        if (TextureFor(item.Sprite) is not { } sprite) return;
        var src = sprite.Source;
        if (item.FlipX)
        {
            src.X += src.Width;
            src.Width = -src.Width;
        }
        Raylib.DrawTexturePro(sprite.Texture, src, new Rectangle(c.X, c.Y, size.X, size.Y), size / 2f, -item.Rotation, ToRl(item.Color));
    }

    /// <summary>An interface image, drawn in its own pixel frame (centred, rotated) so every shape is axis-aligned.</summary>
    private void DrawImage(in RenderItem item)
    {
        var size = item.Size * _s;
        if (size.X <= 0 || size.Y <= 0) return;
        var c = ToTarget(item.Center);
        var rotated = item.Rotation != 0f;
        float x, y;
        if (rotated)
        {
            // From here to PopMatrix the shape is laid out around (0, 0) and the matrix turns and
            // places it. Every push needs its pop, so do not return from this method in between.
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.X, c.Y, 0);
            Rlgl.Rotatef(-item.Rotation, 0, 0, 1);
            x = -size.X / 2f;
            y = -size.Y / 2f;
        }
        else
        {
            x = c.X - size.X / 2f;
            y = c.Y - size.Y / 2f;
        }
        // Capped at half the shorter side, where the ends become half circles: radius 30 on a 200
        // by 40 image becomes 20.
        var radius = MathF.Min(item.CornerRadius * _s, MathF.Min(size.X, size.Y) / 2f);
        var w = size.X;
        var h = size.Y;

        // Drawn before the body so that the body covers it. The last argument is the same test as
        // opaqueFill below; keep the two in step, or the shadow's missing middle could show
        // through a see-through body.
        if (item.Shadow) DrawShadow(x, y, w, h, radius, item.Color.A, hiddenBelow: item.Color.A >= 0.999f && item.Sprite is null && !item.Filled);

        var outline = item.OutlineWidth > 0 ? MathF.Min(item.OutlineWidth * _s, MathF.Min(w, h) / 2f) : 0f;
        var color = ToRl(item.Color);
        var opaqueFill = item.Color.A >= 0.999f && item.Sprite is null && !item.Filled;
        if (outline > 0 && opaqueFill)
        {
            // Outline as the outer shape with the fill inset over it: both edges stay anti-aliased.
            RoundedRect(x, y, w, h, radius, ToRl(item.OutlineColor));
            // The inner radius shrinks by the outline width so that the band stays equally wide
            // round the corners: radius 10 with a 3 pixel outline gives an inner radius of 7.
            RoundedRect(x + outline, y + outline, w - 2 * outline, h - 2 * outline, MathF.Max(0, radius - outline), color);
        }
        else
        {
            // A translucent, textured or partly filled body would let a full outer shape show
            // through, so here the body is drawn first and the outline goes over it as a line.
            if (item.Color.A > 0) DrawImageBody(in item, x, y, w, h, radius, color);
            if (outline > 0)
            {
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(x + outline / 2, y + outline / 2, w - outline, h - outline),
                    Roundness(radius, w, h), 12, outline, ToRl(item.OutlineColor));
            }
        }
        if (rotated) Rlgl.PopMatrix();
    }

    private static float Roundness(float radius, float w, float h)
    {
        // raylib wants the corner as a share from 0 to 1 of half the shorter side: radius 10 on
        // 100 by 40 gives 2 * 10 / 40 = 0.5. An empty shape gives 0 instead of dividing by zero.
        var m = MathF.Min(w, h);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private void DrawImageBody(in RenderItem item, float x, float y, float w, float h, float radius, RlColor color)
    {
        TexturePart tex;
        var uv = new Rect(0, 0, 1, 1);
        if (item.Sprite is null)
        {
            if (!item.Filled)
            {
                RoundedRect(x, y, w, h, radius, color);
                return;
            }
            if (item.FillMethod != FillMethod.Radial360)
            {
                var part = FillGeometry.LinearPart(item.FillMethod, item.FillAmount);
                var fw = w * part.Width;
                var fh = h * part.Height;
                // A plain fill grows from the left and bottom edges. The radius is capped again
                // for the smaller shape: a 200 by 20 bar filled to a width of 4 can have corners
                // of at most 2.
                RoundedRect(x, y + h - fh, fw, fh, MathF.Min(radius, MathF.Min(fw, fh) / 2f), color);
                return;
            }
            // A plain colour takes the textured path below with a white texture, which the vertex
            // colour then tints.
            tex = _white;
        }
        else
        {
            if (TextureFor(item.Sprite) is not { } t) return;
            tex = t;
            // Fits the sprite into the box and centres it. A square sprite in a 100 by 50 box has
            // aspect 1 against 2, so it becomes 50 wide and moves 25 to the right. Fills below are
            // then measured on the fitted size, not on the box.
            if (item.PreserveAspect && tex.Source.Height > 0 && h > 0)
            {
                var aspect = tex.Source.Width / tex.Source.Height;
                if (w / h > aspect)
                {
                    var nw = h * aspect;
                    x += (w - nw) / 2f;
                    w = nw;
                }
                else
                {
                    var nh = w / aspect;
                    y += (h - nh) / 2f;
                    h = nh;
                }
            }
            if (!item.Filled)
            {
                TexturedQuad(tex, x, y, w, h, uv, color, item.FlipX);
                return;
            }
            if (item.FillMethod != FillMethod.Radial360)
            {
                var part = FillGeometry.LinearPart(item.FillMethod, item.FillAmount);
                // The part is in unit coordinates with y up; the texture's v runs down.
                var src = new Rect(part.X, 1f - part.YMax, part.Width, part.Height);
                TexturedQuad(tex, x, y + h * (1f - part.YMax), w * part.Width, h * part.Height, src, color, item.FlipX);
                return;
            }
        }
        RadialFan(tex, x, y, w, h, item.FillAmount, item.FillClockwise, color);
    }

    private void RadialFan(TexturePart tex, float x, float y, float w, float h, float amount, bool clockwise, RlColor color)
    {
        var fan = FillGeometry.RadialFan(amount, clockwise);
        // Fewer than three points enclose no area, so there is nothing to draw.
        if (fan.Count < 3) return;
        // Triangles go in as quads with a doubled corner, as raylib's own fans do: changing the
        // batch's mode would start a new draw call (and forget the texture).
        Rlgl.CheckRenderBatchLimit(4 * fan.Count);
        Rlgl.SetTexture(tex.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Every triangle shares point 0. Six points give four triangles, or 16 vertices, which
        // fits the 24 reserved above.
        for (var i = 1; i < fan.Count - 1; i++) Triangle(fan[0], fan[i], fan[i + 1], x, y, w, h, tex.Uv);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, float x, float y, float w, float h, Rect uv)
    {
        // Unit coordinates are y up; pixels are y down. Front faces wind counter-clockwise on screen.
        static Vector2 P(Vector2 u, float x, float y, float w, float h) => new(x + u.X * w, y + (1f - u.Y) * h);
        var pa = P(a, x, y, w, h);
        var pb = P(b, x, y, w, h);
        var pc = P(c, x, y, w, h);
        // With y down, a positive cross product means clockwise on screen, and raylib's default
        // culling would drop the triangle. The unit points are swapped along with the pixel points
        // so that each corner keeps its texture coordinate.
        if ((pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X) > 0)
        {
            (b, c) = (c, b);
            (pb, pc) = (pc, pb);
        }
        Rlgl.TexCoord2f(uv.X + a.X * uv.Width, uv.Y + (1f - a.Y) * uv.Height);
        Rlgl.Vertex2f(pa.X, pa.Y);
        Rlgl.TexCoord2f(uv.X + b.X * uv.Width, uv.Y + (1f - b.Y) * uv.Height);
        Rlgl.Vertex2f(pb.X, pb.Y);
        Rlgl.TexCoord2f(uv.X + c.X * uv.Width, uv.Y + (1f - c.Y) * uv.Height);
        Rlgl.Vertex2f(pc.X, pc.Y);
        Rlgl.TexCoord2f(uv.X + c.X * uv.Width, uv.Y + (1f - c.Y) * uv.Height);
        Rlgl.Vertex2f(pc.X, pc.Y);
    }

    /// <summary>A quad showing the part <paramref name="part"/> (unit coordinates, v down) of a sprite.</summary>
    private static void TexturedQuad(TexturePart tex, float x, float y, float w, float h, Rect part, RlColor color, bool flipX)
    {
        var uv = tex.Uv;
        // Maps the unit part into the sprite's own region of the texture. For a region starting at
        // 0.5 and 0.25 wide, the part from 0.5 to 1 becomes 0.625 to 0.75.
        var u0 = uv.X + part.X * uv.Width;
        var u1 = uv.X + part.XMax * uv.Width;
        var v0 = uv.Y + part.Y * uv.Height;
        var v1 = uv.Y + part.YMax * uv.Height;
        if (flipX) (u0, u1) = (u1, u0);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Quad(x, y, x + w, y + h, u0, v0, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One quad, top-left to bottom-right in pixels, with its texture coordinates.</summary>
    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        // The order is top-left, bottom-left, bottom-right, top-right, which is counter-clockwise
        // on screen as culling requires. Callers must pass x0 below x1 and y0 below y1.
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>A rectangle whose corners are quarters of an anti-aliased disc texture (nine slices).</summary>
    private void RoundedRect(float x, float y, float w, float h, float radius, RlColor color)
    {
        if (w <= 0 || h <= 0) return;
        // Below half a pixel a rounded corner could not be seen, so a plain rectangle does.
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), color);
            return;
        }
        NineSlice(_corner, x, y, w, h, radius, color);
    }

    private static void NineSlice(TexturePart tex, float x, float y, float w, float h, float corner, RlColor color, bool skipCentre = false)
    {
        // Keeps opposite corners from overlapping. A width of 100 with corner 10 gives the columns
        // 0, 10, 90 and 100.
        corner = MathF.Min(corner, MathF.Min(w, h) / 2f);
        Span<float> xs = [x, x + corner, x + w - corner, x + w];
        Span<float> ys = [y, y + corner, y + h - corner, y + h];
        var uv = tex.Uv;
        // The centre coordinate appears twice, so the middle column and row sample a single line
        // of the texture and stretch it, while the four quarters keep their shape in the corners.
        Span<float> us = [uv.X, uv.Center.X, uv.Center.X, uv.XMax];
        Span<float> vs = [uv.Y, uv.Center.Y, uv.Center.Y, uv.YMax];
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.SetTexture(tex.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var row = 0; row < 3; row++)
        {
            // A pill has no middle row: with height 40 and corner 20 both inner edges fall on 20.
            // Empty slices are skipped here and in the column test; the 36 vertices reserved above
            // cover all nine.
            if (ys[row + 1] - ys[row] <= 0) continue;
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || (skipCentre && row == 1 && col == 1)) continue;
                Quad(xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A soft shadow a little below the shape, its blur scaled with the canvas. Under an opaque
    /// shape its middle can never show, so it is left out (software GL pays for every pixel).
    /// </summary>
    private void DrawShadow(float x, float y, float w, float h, float radius, float alpha, bool hiddenBelow)
    {
        var blur = RenderItem.ShadowBlur * _s;
        var drop = RenderItem.ShadowDrop * _s;
        // The slices start one blur outside the shape, so the middle one begins corner - blur
        // inside its edge. With radius 10 and blur 6 the corner is 22 and that inset is 16; a drop
        // below 16 keeps the middle under the shape, so it may be left out.
        var corner = radius + 2 * blur;
        // At full opacity 0.16 * 255 is 40.8, rounded to 41. The shape's own alpha scales it, so a
        // fading panel takes its shadow with it.
        var a = (byte)Math.Clamp(MathF.Round(0.16f * alpha * 255f), 0, 255);
        // The middle slice lies inside the shape while the drop stays within the corner band.
        NineSlice(_softCorner, x - blur, y - blur + drop, w + 2 * blur, h + 2 * blur, corner, new RlColor((byte)40, (byte)36, (byte)30, a),
            skipCentre: hiddenBelow && drop < corner - blur);
    }

    // ---- text and lines ---------------------------------------------------------------------

    private void DrawText(in RenderItem item)
    {
        if (item.Layout is not { } layout) return;
        var font = _fonts.Get(item.Bold);
        var sizePx = item.CanvasFontSize * _s;
        if (sizePx < 1f) return;
        var color = ToRl(item.Color);
        // Glyphs sit in a box one font size tall; the line box is a little taller, centred on it.
        var drop = new Vector2(0, -(TextLayout.LineHeightEm - 1f) / 2f * layout.FontSize);
        foreach (var line in layout.Lines)
        {
            // An empty line needs no glyphs, and the others keep their places because each carries
            // its own position.
            if (line.Text.Length == 0) continue;
            // The shift is made on the layout position, before LinePosition and ToTarget turn it
            // into pixels.
            var local = line with { Position = line.Position + drop };
            var p = ToTarget(item.LinePosition(local));
            Raylib.DrawTextPro(font, line.Text, p, Vector2.Zero, -item.Rotation, sizePx, 0f, color);
        }
    }

    /// <summary>Segments sample the disc texture's middle row across their width; discs round the joints.</summary>
    private void DrawLine(in RenderItem item)
    {
        // One point makes no segment, so a missing or single-point list draws nothing.
        if (item.Points is not { Length: >= 2 } points) return;
        var half = item.Width * _s / 2f;
        if (half <= 0) return;
        var color = ToRl(item.Color);
        Rlgl.CheckRenderBatchLimit(8 * points.Length);
        Rlgl.SetTexture(_disc.Texture.Id);
        var uv = _disc.Uv;
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < points.Length - 1; i++)
        {
            var a = ToTarget(points[i]);
            var b = ToTarget(points[i + 1]);
            var d = b - a;
            var len = d.Length();
            // Avoids dividing by a length near zero. The discs drawn below still cover the spot.
            if (len < 1e-4f) continue;
            // The segment's normal, scaled to half the line width. Adding and subtracting it gives
            // the two long edges, where the disc texture fades out and so smooths the line's
            // sides.
            var n = new Vector2(-d.Y, d.X) / len * half;
            OrientedQuad(a + n, a - n, b - n, b + n, uv.X, uv.XMax, uv.Center.Y);
        }
        // Discs go on every point, so the two ends are rounded as well as the joints. Three points
        // give two segments and three discs, 20 vertices of the 24 reserved.
        for (var i = 0; i < points.Length; i++)
        {
            var p = ToTarget(points[i]);
            Quad(p.X - half, p.Y - half, p.X + half, p.Y + half, uv.X, uv.Y, uv.XMax, uv.YMax);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad p0..p3 whose edge p0-p3 samples u0 and p1-p2 samples u1, along the middle row.</summary>
    private static void OrientedQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u0, float u1, float v)
    {
        // The same winding test as in Triangle. Both pairs of corners trade places, and swapping
        // u0 with u1 keeps each corner on its own side of the texture.
        if ((p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) > 0)
        {
            (p0, p1, p2, p3) = (p1, p0, p3, p2);
            (u0, u1) = (u1, u0);
        }
        Rlgl.TexCoord2f(u0, v);
        Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(u1, v);
        Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(u1, v);
        Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(u0, v);
        Rlgl.Vertex2f(p3.X, p3.Y);
    }

    // ---- clipping ---------------------------------------------------------------------------

    private void SetClip(Rect? clip)
    {
        // Remembered so that BeginCache can save it and EndCache can apply it again. A new clip
        // replaces the current one; the two are not intersected.
        _clip = clip;
        if (clip is not { } r)
        {
            if (_scissorOn) Raylib.EndScissorMode();
            _scissorOn = false;
            return;
        }
        // The edges are rounded, not the size, so neighbouring clips that share an edge also share
        // a pixel boundary: 10.4 to 20.6 becomes 10 to 21. YMax gives the top because y is
        // flipped.
        var x0 = MathF.Round(_ox + r.X * _s);
        var x1 = MathF.Round(_ox + r.XMax * _s);
        var y0 = MathF.Round(_oy - r.YMax * _s);
        var y1 = MathF.Round(_oy - r.Y * _s);
        Raylib.BeginScissorMode((int)x0, (int)y0, Math.Max(0, (int)(x1 - x0)), Math.Max(0, (int)(y1 - y0)));
        _scissorOn = true;
    }

    // ---- cached subtrees --------------------------------------------------------------------

    private void BeginCache(in RenderItem item)
    {
        // Without a cache, the items that follow are simply drawn to the current target, and
        // EndCache finds nothing to finish.
        if (item.Cache is null || _building is not null) return;
        var area = item.Area;
        // Align the texture's pixels with the window's, so drawing it back is a 1:1 copy.
        var topLeft = ToTarget(new Vector2(area.X, area.YMax));
        var px = MathF.Floor(topLeft.X);
        var py = MathF.Floor(topLeft.Y);
        // Includes the fraction lost by rounding the corner down, plus one spare pixel. A left
        // edge at 10.3 and a width of 50.5 give px 10 and ceiling(50.8) + 1 = 52.
        var w = Math.Max(1, (int)MathF.Ceiling(area.Width * _s + (topLeft.X - px)) + 1);
        var h = Math.Max(1, (int)MathF.Ceiling(area.Height * _s + (topLeft.Y - py)) + 1);
        if (!_caches.TryGetValue(item.Cache, out var entry))
        {
            entry = new CacheEntry();
            _caches[item.Cache] = entry;
        }
        // The render texture is reused while its size holds, and replaced when the area's pixel
        // size changes. The old one must be unloaded first, or its GPU memory would be lost with
        // the handle.
        if (entry.Target.Id == 0 || entry.Target.Texture.Width != w || entry.Target.Texture.Height != h)
        {
            if (entry.Target.Id != 0) Raylib.UnloadRenderTexture(entry.Target);
            entry.Target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Point);
        }
        entry.Pixel = new Vector2(px, py);
        // Stays false until EndCache has finished the picture, so IsCurrent cannot accept a
        // half-painted one.
        entry.Valid = false;

        _screenState = (_ox, _oy, _clip);
        // The scissor is in window pixels and would cut the picture in the wrong place. The saved
        // clip returns in EndCache.
        if (_scissorOn)
        {
            Raylib.EndScissorMode();
            _scissorOn = false;
        }
        Raylib.BeginTextureMode(entry.Target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour is weighted by source alpha, but alpha itself is added with factor one. White at
        // half opacity over the cleared texture stores 0.5 in all four channels; ordinary blending
        // would store an alpha of 0.25. The factors are set before the blend mode that uses them.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // Moves the origin so that window pixel (px, py) becomes pixel (0, 0) of the texture. The
        // drawing methods need not know where they paint.
        _ox -= px;
        _oy -= py;
        _clip = null;
        _building = entry;
    }

    private void EndCache(in RenderItem item)
    {
        var entry = _building;
        if (entry is null) return;
        if (_scissorOn)
        {
            Raylib.EndScissorMode();
            _scissorOn = false;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        _building = null;
        (_ox, _oy, var clip) = _screenState;
        // Must follow the restored origin, because SetClip converts the canvas rectangle with it.
        SetClip(clip);
        entry.Stamp = item.Stamp;
        entry.Viewport = Viewport;
        // Only a picture closed by an item with a cache may be used again. The stamp and viewport
        // above are what IsCurrent compares on later frames.
        entry.Valid = item.Cache is not null;
        entry.UsedThisFrame = true;
        CacheRebuilds++;
        // The subtree has so far been painted only into the texture, so it is shown here, in the
        // same frame.
        Present(entry, item.Color.A, item.Cache?.Bands);
    }

    private void DrawCached(in RenderItem item)
    {
        // A cache with no picture draws nothing. Whether the picture is up to date is not tested
        // here; that is IsCurrent's question.
        if (item.Cache is null || !_caches.TryGetValue(item.Cache, out var entry) || entry.Target.Id == 0) return;
        entry.UsedThisFrame = true;
        Present(entry, item.Color.A, item.Cache.Bands);
    }

    private void Present(CacheEntry entry, float alpha, IReadOnlyList<Rect>? bands)
    {
        var a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255);
        if (a == 0) return;
        var tex = entry.Target.Texture;
        // The stored colour is already multiplied by alpha, so fading must scale all four
        // channels. At alpha 0.5 each is 128; lowering alpha alone would leave the colours too
        // bright.
        var tint = new RlColor(a, a, a, a);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Null shows the whole picture. Otherwise only the listed bands are drawn, at full width,
        // and an empty list draws nothing.
        if (bands is null)
        {
            // Render textures are stored bottom-up, hence the negative source height.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(entry.Pixel.X, entry.Pixel.Y, tex.Width, tex.Height), Vector2.Zero, 0f, tint);
        }
        else
        {
            for (var i = 0; i < bands.Count; i++)
            {
                var band = bands[i];
                // The band's rows of the picture, counted from its top, whole pixels.
                var top = Math.Clamp((int)MathF.Floor(ToTarget(new Vector2(0, band.YMax)).Y - entry.Pixel.Y), 0, tex.Height);
                // Rounded outwards so that partly covered rows are kept. For a picture at y 100, a
                // band from 110.2 to 130.5 gives rows 10 to 31.
                var bottom = Math.Clamp((int)MathF.Ceiling(ToTarget(new Vector2(0, band.Y)).Y - entry.Pixel.Y), 0, tex.Height);
                if (bottom <= top) continue;
                // Source rows count from the bottom: in a texture 200 high, rows 10 to 31 start at
                // 200 - 31 = 169 with height -21, the minus sign turning them upright.
                Raylib.DrawTexturePro(tex, new Rectangle(0, tex.Height - bottom, tex.Width, -(bottom - top)),
                    new Rectangle(entry.Pixel.X, entry.Pixel.Y + top, tex.Width, bottom - top), Vector2.Zero, 0f, tint);
            }
        }
        Raylib.EndBlendMode();
    }

    private void DropUnusedCaches()
    {
        List<RenderCache>? gone = null;
        foreach (var (cache, entry) in _caches)
        {
            // Both conditions are needed: a subtree that still exists but was not shown this frame
            // keeps its picture. Removal waits until the loop is over, so the dictionary is not
            // changed while it is read.
            if (!entry.UsedThisFrame && !cache.SubtreeExists) (gone ??= new()).Add(cache);
            // Cleared for the next frame, which is why this runs after all items have been drawn.
            entry.UsedThisFrame = false;
        }
        if (gone is null) return;
        foreach (var cache in gone)
        {
            if (_caches.Remove(cache, out var e) && e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        }
    }

    public void Dispose()
    {
        // Call while the window's graphics context still exists, since each unload is a GPU call.
        // The fonts and resources passed to the constructor are not disposed here.
        _atlas.Dispose();
        foreach (var t in _files.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex.Texture);
        }
        // Walks the list rather than the weak table, whose entries may vanish once their engine
        // textures are collected.
        foreach (var u in _uploadList)
        {
            if (u.Texture.Id != 0) Raylib.UnloadTexture(u.Texture);
        }
        foreach (var e in _caches.Values)
        {
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        }
        _caches.Clear();
    }

    /// <summary>A texture and the part of it a sprite uses, in pixels and in texture coordinates.</summary>
    private readonly record struct TexturePart(RlTexture Texture, Rectangle Source, Rect Uv)
    {
        public static TexturePart Whole(RlTexture t) => new(t, new Rectangle(0, 0, t.Width, t.Height), new Rect(0, 0, 1, 1));

        /// <summary>
        /// Divides pixels by the atlas size to get texture coordinates: x 256 and width 128 in an
        /// atlas 1024 wide become 0.25 and 0.125. The casts prevent integer division, which would
        /// give 0.
        /// </summary>
        public static TexturePart In(RlTexture atlas, AtlasRegion r) => new(atlas, r.Source,
            new Rect(r.X / (float)atlas.Width, r.Y / (float)atlas.Height, r.Width / (float)atlas.Width, r.Height / (float)atlas.Height));
    }

    private sealed class CacheEntry
    {
        /// <summary>
        /// Id 0 means that no render texture has been made yet.
        /// </summary>
        public RenderTexture2D Target;
        public RenderCacheStamp Stamp;
        public CanvasViewport Viewport;
        /// <summary>
        /// The window pixel of the picture's top-left corner, kept whole so that copying it back
        /// needs no resampling.
        /// </summary>
        public Vector2 Pixel;
        public bool Valid;
        public bool UsedThisFrame;
    }

    /// <summary>
    /// A class, so that changing the handle and version through the weak table is also seen through
    /// _uploadList.
    /// </summary>
    private sealed class UploadedTexture
    {
        public RlTexture Texture;
        public int Version;
    }
}
