/*
 * Checks the flat list of draw items that RenderListBuilder makes from a scene: order, placement,
 * alpha, clipping, cached pictures, text, lines and particles. A test builds a small scene with
 * the helpers, calls Build as one frame, and compares the items' kinds, names or numbers. The
 * builder and list are kept across the calls within a test, which the cache tests depend on, since
 * stillness is judged over successive frames. The cache tests also hand a stamp from one frame to
 * a Validator, so the next frame can find its picture current.
 */
using System.Numerics;
using Engine;

namespace Engine.Desktop.Tests;

public sealed class RenderListTests : IDisposable
{
    /// <summary>
    /// The host must exist before any scene object: objects made with a bare constructor turn up in
    /// this host's Runtime, which Build reads. xUnit makes a new instance of the class for each
    /// test, so scenes do not mix.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly RenderListBuilder _builder = new();
    private readonly RenderList _list = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each call stands for one frame. The items are copied out because _list is filled again by
    /// the next call, while tests still compare against an earlier result; _list itself holds the
    /// latest frame.
    /// </summary>
    private List<RenderItem> Build()
    {
        _builder.Build(_host.Runtime, _list);
        return _list.Items.ToArray().ToList();
    }

    private static SceneObject Canvas()
    {
        var c = new SceneObject("Canvas", isInterface: true);
        c.AddComponent<Canvas>();
        return c;
    }

    /// <summary>
    /// Both anchors sit at the parent's lower left corner, so center is measured from there and not
    /// from the parent's middle. In a 200 × 200 parent, (100, 100) is the middle.
    /// </summary>
    private static SceneObject Ui(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = center;
        return o;
    }

    private static Image Panel(SceneObject parent, string name, Vector2 center, Vector2 size, Color? color = null)
    {
        var image = Ui(parent, name, center, size).AddComponent<Image>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>
    /// With a null parent the dot becomes a root of the scene. Its scale is also its size in world
    /// units, as the sprite is one unit wide.
    /// </summary>
    private static SpriteRenderer Dot(SceneObject? parent, Vector3 position, float scale = 1f)
    {
        var o = new SceneObject("Dot");
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        return o.AddComponent<SpriteRenderer>();
    }

    /// <summary>
    /// The "or"s belong to the pattern after "is", so the null test guards all three kinds. Clip
    /// and cache items are left out, which lets order tests ignore them.
    /// </summary>
    private static string Names(IEnumerable<RenderItem> items) =>
        string.Join(",", items.Where(i => i.Source is not null && i.Kind is RenderItemKind.Image or RenderItemKind.Sprite or RenderItemKind.Text).Select(i => i.Source!.Name));

    [Fact]
    public void Draws_in_hierarchy_order_roots_first_then_depth_first_and_skips_inactive()
    {
        // Hidden is an inactive object and Off a disabled component; both must vanish from the
        // list. A1 follows its parent A and comes before A's sibling B.
        var canvas = Canvas();
        var a = Panel(canvas, "A", new(100, 100), new(50, 50));
        Panel(a.SceneObject, "A1", new(10, 10), new(5, 5));
        Panel(canvas, "B", new(200, 100), new(50, 50));
        Panel(canvas, "Hidden", new(300, 100), new(50, 50)).SceneObject.SetActive(false);
        Panel(canvas, "Off", new(300, 100), new(50, 50)).Enabled = false;
        var world = new SceneObject("World");
        Dot(world, Vector3.Zero).SceneObject.Name = "W1";

        Assert.Equal("A,A1,B,W1", Names(Build()));

        // World has no parent, so this reorders the roots, and its dot must now come before the
        // whole canvas.
        world.Transform.SetAsFirstSibling();
        Assert.Equal("W1,A,A1,B", Names(Build()));
    }

    [Fact]
    public void Canvas_objects_are_in_canvas_units_and_world_objects_go_through_the_camera()
    {
        var canvas = Canvas();
        Panel(canvas, "Panel", new(300, 400), new(200, 100));
        _host.Runtime.Camera.Origin = new Vector2(500, 100);
        _host.Runtime.Camera.PixelsPerUnit = 10;
        Dot(null, new Vector3(2, 3, 0), scale: 4);

        var items = Build();

        var panel = items.Single(i => i.Kind == RenderItemKind.Image);
        Assert.Equal(new Vector2(300, 400), panel.Center);
        Assert.Equal(new Vector2(200, 100), panel.Size);
        var dot = items.Single(i => i.Kind == RenderItemKind.Sprite);
        // The camera maps a world point to Origin + position × PixelsPerUnit: 500 + 2 × 10 = 520
        // and 100 + 3 × 10 = 130. The scale of 4 gives 40 the same way. The panel above skips this
        // step and keeps its own numbers.
        Assert.Equal(new Vector2(520, 130), dot.Center);
        Assert.Equal(new Vector2(40, 40), dot.Size);
        Assert.Same(Sprite.Disc, dot.Sprite);
    }

    [Fact]
    public void Rotation_and_scale_of_parents_reach_the_quad()
    {
        var canvas = Canvas();
        var holder = Ui(canvas, "Holder", new(500, 500), new(10, 10));
        holder.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = Panel(holder, "Child", Vector2.Zero, new(30, 10));
        // Ui anchors to the lower left corner; moving both anchors to the middle makes the offset
        // of 10 count from the holder's centre, which is also the point it turns about.
        child.RectTransform.AnchorMin = child.RectTransform.AnchorMax = new Vector2(0.5f);
        child.RectTransform.AnchoredPosition = new Vector2(10, 0);

        var item = Build().Single(i => i.Kind == RenderItemKind.Image);

        Assert.Equal(90f, item.Rotation, 3);
        // The size is given along the quad's own axes: 30 × 10 doubled is 60 × 20, and width and
        // height do not swap at 90 degrees because the turn travels separately in Rotation.
        Assert.Equal(60f, item.Size.X, 3);
        Assert.Equal(20f, item.Size.Y, 3);
        // 10 units to the right of the holder, rotated a quarter turn and doubled: 20 units up.
        Assert.Equal(500f, item.Center.X, 3);
        Assert.Equal(520f, item.Center.Y, 3);
    }

    [Fact]
    public void A_sprite_cloud_draws_each_of_its_sprites_through_its_objects_transform_and_alpha()
    {
        var canvas = Canvas();
        var holder = Ui(canvas, "Holder", new(500, 500), new(10, 10));
        holder.Transform.LocalScale = new Vector3(2, 2, 1);
        holder.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var cloud = holder.AddComponent<SpriteCloud>();
        // The holder's scale of 2 and alpha of 0.5 apply to each entry: offset 10 becomes 20, size
        // 4 becomes 8, and alpha 0.6 becomes 0.3. The third entry is fully transparent and must
        // give no item, hence two sprites from three.
        cloud.Add(new Vector2(10, 0), 4f, Color.White, Sprite.Disc);
        cloud.Add(new Vector2(0, -5), 3f, new Color(1, 0, 0, 0.6f), Sprite.OutlinedDisc);
        cloud.Add(new Vector2(1, 1), 3f, Color.Clear, Sprite.Disc);

        var sprites = Build().Where(i => i.Kind == RenderItemKind.Sprite).ToList();
        Assert.Equal(2, sprites.Count);
        Assert.Equal((new Vector2(520, 500), new Vector2(8, 8), 0.5f), (sprites[0].Center, sprites[0].Size, sprites[0].Color.A));
        Assert.Equal((new Vector2(500, 490), Sprite.OutlinedDisc, 0.3f), (sprites[1].Center, sprites[1].Sprite, sprites[1].Color.A));

        cloud.Clear();
        Assert.DoesNotContain(Build(), i => i.Kind == RenderItemKind.Sprite);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_zero_skips_the_subtree()
    {
        var canvas = Canvas();
        var outer = Ui(canvas, "Outer", new(100, 100), new(10, 10));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Ui(outer, "Inner", new(0, 0), new(10, 10));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Panel(inner, "P", new(0, 0), new(10, 10), new Color(1, 0, 0, 0.8f));

        // The panel's own alpha is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2.
        var p = Build().Single(i => i.Kind == RenderItemKind.Image);
        Assert.Equal(0.2f, p.Color.A, 4);

        inner.GetComponent<CanvasGroup>()!.Alpha = 0f;
        Assert.DoesNotContain(Build(), i => i.Kind == RenderItemKind.Image);
    }

    [Fact]
    public void Lifted_canvases_draw_after_everything_by_order_and_drop_back_when_the_override_ends()
    {
        var screens = Canvas();
        var tile = Panel(screens, "Tile", new(100, 100), new(50, 50));
        var tileCanvas = tile.SceneObject.AddComponent<Canvas>();
        var preview = Panel(screens, "Preview", new(300, 100), new(50, 50));
        var previewCanvas = preview.SceneObject.AddComponent<Canvas>();
        Panel(screens, "Bar", new(500, 100), new(50, 50));
        var overlays = Canvas();
        var scrim = Panel(overlays, "Scrim", new(500, 500), new(1000, 1000));
        var scrimCanvas = scrim.SceneObject.AddComponent<Canvas>();
        Panel(overlays, "Card", new(500, 500), new(100, 100));

        // A nested canvas keeps the rectangle its parent gave it.
        Assert.Equal(new Vector2(50, 50), tile.RectTransform.Size);
        Assert.Equal("Tile,Preview,Bar,Scrim,Card", Names(Build()));

        // Only now do the nested canvases leave their place. Unlifted items come first, then Scrim
        // at order 2, then the two at order 3, where the tie is settled by hierarchy order.
        scrimCanvas.OverrideSorting = true;
        scrimCanvas.SortingOrder = 2;
        tileCanvas.OverrideSorting = previewCanvas.OverrideSorting = true;
        tileCanvas.SortingOrder = previewCanvas.SortingOrder = 3;
        Assert.Equal("Bar,Card,Scrim,Tile,Preview", Names(Build()));

        // An override at order 0 stays in place, as does a root canvas.
        tileCanvas.SortingOrder = 0;
        // Preview keeps its order of 3, but without the override that number has no effect. Tile
        // shows the opposite case: an override whose order is 0. Scrim is still lifted and so
        // stays last.
        previewCanvas.OverrideSorting = false;
        Assert.Equal("Tile,Preview,Bar,Card,Scrim", Names(Build()));
    }

    [Fact]
    public void A_lifted_canvas_keeps_the_alpha_and_clip_of_where_it_sits()
    {
        var canvas = Canvas();
        var masked = Panel(canvas, "Masked", new(100, 100), new(200, 200));
        masked.SceneObject.AddComponent<Mask>();
        masked.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Lifted fills the middle of Masked, so it lies inside the mask's rectangle, and it is
        // later drawn outside the mask's own run of items.
        var lifted = Panel(masked.SceneObject, "Lifted", new(100, 100), new(40, 40));
        var c = lifted.SceneObject.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = 1;
        Panel(canvas, "After", new(500, 500), new(10, 10));

        var items = Build();
        // A clip item without a rectangle prints as "clip()" and ends clipping. Masked's own image
        // precedes its clip, since a mask limits only what is below it. Lifted moves behind After,
        // so the same clip has to be set again around it, or it would be drawn unclipped.
        var kinds = string.Join(",", items.Select(i => i.Kind == RenderItemKind.Clip ? $"clip{(i.Clip is { } r ? $"({r.X},{r.Y},{r.Width},{r.Height})" : "()")}" : i.Source!.Name));
        Assert.Equal("Masked,clip(0,0,200,200),clip(),After,clip(0,0,200,200),Lifted,clip()", kinds);
        Assert.Equal(0.5f, items.Single(i => i.Source?.Name == "Lifted").Color.A, 3);
    }

    [Fact]
    public void A_mask_clips_its_descendants_to_its_rectangle_within_the_outer_clip()
    {
        var canvas = Canvas();
        var outer = Panel(canvas, "Outer", new(100, 100), new(200, 200));
        outer.SceneObject.AddComponent<Mask>();
        var inner = Ui(outer.SceneObject, "Inner", new(150, 150), new(100, 100));
        inner.AddComponent<Mask>();
        Panel(inner, "Deep", new(50, 50), new(10, 10));
        Panel(canvas, "After", new(500, 500), new(10, 10));

        var items = Build();
        // On leaving Inner, Outer's rectangle is set again before clipping ends, so later children
        // of Outer would still be clipped to it.
        var kinds = string.Join(",", items.Select(i => i.Kind == RenderItemKind.Clip ? $"clip{(i.Clip is { } r ? $"({r.X},{r.Y},{r.Width},{r.Height})" : "()")}" : i.Source!.Name));

        // Outer spans 0..200; inner 100..200 on both axes (its centre is at 150 inside Outer's 200 × 200 box).
        Assert.Equal("Outer,clip(0,0,200,200),clip(100,100,100,100),Deep,clip(0,0,200,200),clip(),After", kinds);
    }

    /// <summary>
    /// Plays the side that keeps finished pictures. A picture counts as current only if its stamp
    /// equals Held; while Held is null nothing matches, so a drawing is asked for each time. The
    /// cache argument is ignored, so one stamp serves for whichever cache asks.
    /// </summary>
    private sealed class Validator : IRenderCacheValidator
    {
        public RenderCacheStamp? Held;

        public bool IsCurrent(RenderCache cache, in RenderCacheStamp stamp) => Held == stamp;
    }

    [Fact]
    public void A_cached_subtree_is_walked_only_when_its_drawing_changed()
    {
        var validator = new Validator();
        _builder.Caches = validator;
        var picture = new SceneObject("Picture");
        picture.AddComponent<RenderCache>();
        var dots = Enumerable.Range(0, 3).Select(i => Dot(picture, new Vector3(i, 0, 0))).ToList();

        // No stamp is held yet, so the sprites are listed between CacheBegin and CacheEnd. The
        // begin item carries the stamp that describes this drawing.
        var first = Build();
        Assert.Equal([RenderItemKind.CacheBegin, RenderItemKind.Sprite, RenderItemKind.Sprite, RenderItemKind.Sprite, RenderItemKind.CacheEnd],
            first.Select(i => i.Kind));
        validator.Held = first[0].Stamp;

        // With that stamp held, one item replaces the whole subtree.
        var still = Build();
        Assert.Equal([RenderItemKind.CachedPicture], still.Select(i => i.Kind));

        // Any change below — a colour, a move, a dot switched off — asks for a new drawing.
        dots[1].Color = Color.Black;
        Assert.Equal(RenderItemKind.CacheBegin, Build()[0].Kind);
        // The stamp of the latest frame is taken over before the next change. Otherwise the old
        // mismatch would remain, and the next CacheBegin would not show that the move itself was
        // noticed.
        validator.Held = _list[0].Stamp;
        dots[2].Transform.LocalPosition = new Vector3(5, 5, 0);
        Assert.Equal(RenderItemKind.CacheBegin, Build()[0].Kind);
        validator.Held = _list[0].Stamp;
        dots[0].Enabled = false;
        Assert.Equal(RenderItemKind.CacheBegin, Build()[0].Kind);
        // A disabled dot alters the stamp and is also missing from the new drawing, leaving two of
        // three.
        Assert.Equal(2, _list.Items.ToArray().Count(i => i.Kind == RenderItemKind.Sprite));
    }

    [Fact]
    public void An_interface_root_that_stands_still_is_drawn_from_a_picture_of_the_whole_window()
    {
        var validator = new Validator();
        _builder.Caches = validator;
        _builder.CacheStillInterface = true;
        // The window area starts left of the canvas origin and is the area the picture must cover,
        // not just the panel's rectangle.
        _builder.WindowArea = new Rect(-200, 0, 1525, 2001);
        var canvas = Canvas();
        var panel = Panel(canvas, "Panel", new(500, 500), new(300, 100));
        // This root has nothing visible, so it must add neither an item nor an empty CacheBegin
        // and CacheEnd pair.
        var closed = Canvas();
        Panel(closed, "Closed", new(500, 500), new(300, 100)).SceneObject.SetActive(false);
        var picture = new SceneObject("Picture");
        Dot(picture, Vector3.Zero);

        // Every call builds a frame, so the number of calls matters here: the first two draw
        // directly and the third starts the picture. An extra call would shift the expected
        // results.
        string Kinds() => string.Join(",", Build().Select(i => i.Kind));
        // Changing, or not yet still for two frames: drawn directly; dots always are.
        Assert.Equal("Image,Sprite", Kinds());
        Assert.Equal("Image,Sprite", Kinds());
        var cached = Kinds();
        Assert.Equal("CacheBegin,Image,CacheEnd,Sprite", cached);
        Assert.Equal(_builder.WindowArea, _list[0].Area);
        // Only the band of the window that the panel (500 ± 50, and a margin for its shadow) reaches is drawn back.
        var band = Assert.Single(_list[0].Cache!.Bands!);
        // The band spans the window's full width; only its vertical extent follows the panel,
        // which covers 450 to 550.
        Assert.Equal((_builder.WindowArea.X, _builder.WindowArea.Width), (band.X, band.Width));
        Assert.InRange(band.Y, 350f, 450f);
        Assert.InRange(band.YMax, 550f, 650f);
        validator.Held = _list[0].Stamp;
        Assert.Equal("CachedPicture,Sprite", Kinds());

        // The dots moving leave the interface's picture alone; a change in the interface draws it directly again.
        picture.Transform.LocalPosition = new Vector3(1, 0, 0);
        Assert.Equal("CachedPicture,Sprite", Kinds());
        panel.Color = Color.Black;
        // The held stamp no longer matches, yet no CacheBegin appears: a root that has just
        // changed must first stand still again before a new picture is worth making.
        Assert.Equal("Image,Sprite", Kinds());
    }

    [Fact]
    public void An_interface_root_holding_a_lifted_canvas_is_not_kept_as_a_still_picture()
    {
        // This validator never holds a stamp, so a cached root shows up as CacheBegin and CacheEnd
        // with its contents in every frame, never as CachedPicture. That keeps the names visible
        // to the test.
        _builder.Caches = new Validator();
        _builder.CacheStillInterface = true;
        var screens = Canvas();
        var tile = Panel(screens, "Tile", new(100, 100), new(50, 50));
        var lift = tile.SceneObject.AddComponent<Canvas>();
        lift.OverrideSorting = true;
        lift.SortingOrder = 3;
        Panel(screens, "Board", new(300, 100), new(50, 50));
        var overlays = Canvas();
        Panel(overlays, "Scrim", new(500, 500), new(1000, 1000));

        string Kinds() => string.Join(",", Build().Select(i => i.Kind is RenderItemKind.Image ? i.Source!.Name : i.Kind.ToString()));
        // Four frames are more than stillness needs, so Board being drawn directly afterwards is
        // due to the lifted tile in its root and not to too few frames.
        for (var i = 0; i < 4; i++) Kinds();
        // The scrim's root is still and cached; the tile stays lifted above it, drawn each frame.
        Assert.Equal("Board,CacheBegin,Scrim,CacheEnd,Tile", Kinds());

        // Ending the override changes the root, so it needs two more frames before the third
        // caches it. Tile is then back in its place before Board, inside the picture.
        lift.OverrideSorting = false;
        Kinds();
        Kinds();
        Assert.Equal("CacheBegin,Tile,Board,CacheEnd,CacheBegin,Scrim,CacheEnd", Kinds());
    }

    [Fact]
    public void Moving_an_ancestor_of_a_cache_invalidates_it_and_outer_alpha_is_applied_to_the_picture()
    {
        var validator = new Validator();
        _builder.Caches = validator;
        var holder = new SceneObject("Holder");
        holder.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var picture = new SceneObject("Picture");
        picture.Transform.SetParent(holder.Transform, false);
        picture.AddComponent<RenderCache>();
        Dot(picture, Vector3.Zero).Color = new Color(1, 1, 1, 0.8f);

        var first = Build();
        // The outer alpha of 0.5 travels on the begin item and the dot keeps its own 0.8. Were it
        // also multiplied into the dot, the group would fade the picture twice.
        Assert.Equal(0.5f, first[0].Color.A, 4);
        Assert.Equal(0.8f, first[1].Color.A, 4); // inside, alpha starts afresh
        validator.Held = first[0].Stamp;

        // The holder lies outside the cached subtree, but moving it moves the dot in the world, so
        // the stamp must change as well.
        holder.Transform.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal(RenderItemKind.CacheBegin, Build()[0].Kind);
    }

    [Fact]
    public void Labels_are_laid_out_with_the_runtime_metrics_and_relaid_when_the_text_changes()
    {
        var canvas = Canvas();
        var label = Ui(canvas, "Label", new(500, 500), new(300, 100)).AddComponent<Label>();
        label.FontSize = 50;
        label.Text = "Hi";

        var first = Build().Single(i => i.Kind == RenderItemKind.Text);
        Assert.Equal(50f, first.CanvasFontSize, 3);
        Assert.Equal("Hi", first.Layout!.Lines.Single().Text);

        // The same label is built twice, so a layout kept from "Hi" would fail here. The new text
        // does not fit at 50 and has to shrink.
        label.Text = "A much longer text than the box";
        var second = Build().Single(i => i.Kind == RenderItemKind.Text);
        Assert.True(second.CanvasFontSize < 50f);
        Assert.True(second.Layout!.Fits);
    }

    [Fact]
    public void Lines_in_world_space_go_through_the_camera_and_local_ones_through_the_object()
    {
        _host.Runtime.Camera.Origin = Vector2.Zero;
        _host.Runtime.Camera.PixelsPerUnit = 10;
        var o = new SceneObject("Line");
        o.Transform.LocalPosition = new Vector3(1, 0, 0);
        var line = o.AddComponent<LineRenderer>();
        line.Width = 0.5f;
        line.AddPosition(new Vector3(0, 0, 0));
        line.AddPosition(new Vector3(0, 2, 0));

        // In world space the object's own position of x = 1 is ignored: the points are only
        // multiplied by 10 pixels per unit, as is the width, 0.5 to 5.
        var world = Build().Single(i => i.Kind == RenderItemKind.Line);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 20)], world.Points!);
        Assert.Equal(5f, world.Width, 3);

        line.UseWorldSpace = false;
        // Now the object's position is added first, so x becomes (1 + 0) × 10 = 10.
        var local = Build().Single(i => i.Kind == RenderItemKind.Line);
        Assert.Equal([new Vector2(10, 0), new Vector2(10, 20)], local.Points!);
    }

    [Fact]
    public void Particles_become_quads_that_fade_at_the_end_of_their_life()
    {
        var canvas = Canvas();
        var burst = Ui(canvas, "Burst", new(500, 500), new(10, 10)).AddComponent<ParticleBurst>();
        burst.Count = 5;
        burst.Discs = true;
        burst.Play();

        // No time passes between Play and Build, so all five particles are still at the burst's
        // centre.
        var items = Build().Where(i => i.Kind == RenderItemKind.Sprite).ToList();
        Assert.Equal(5, items.Count);
        Assert.All(items, i => Assert.Equal(new Vector2(500, 500), i.Center));
        Assert.All(items, i => Assert.Same(Sprite.Disc, i.Sprite));

        // For a life of 1, a particle is opaque early on, half faded at 0.8 and gone at exactly 1.
        Assert.Equal(1f, RenderListBuilder.ParticleAlpha(0.1f, 1f));
        Assert.Equal(0.5f, RenderListBuilder.ParticleAlpha(0.8f, 1f), 4);
        Assert.Equal(0f, RenderListBuilder.ParticleAlpha(1f, 1f));
    }

    [Fact]
    public void Empty_fills_and_invisible_images_draw_nothing_but_an_outline_still_shows()
    {
        // Filled is white but has a fill of 0; Clear has a transparent colour but a visible
        // outline; Invisible has neither. Only the outline leaves something to draw.
        var canvas = Canvas();
        var filled = Panel(canvas, "Filled", new(100, 100), new(10, 10));
        filled.Filled = true;
        filled.FillAmount = 0;
        var clear = Panel(canvas, "Clear", new(100, 100), new(10, 10), Color.Clear);
        clear.OutlineWidth = 4;
        clear.OutlineColor = Color.Black;
        Panel(canvas, "Invisible", new(100, 100), new(10, 10), Color.Clear);

        Assert.Equal("Clear", Names(Build()));
    }
}
