/*
 * Turns laid-out UI nodes into raylib draw calls, in screen pixels. Draw asks UiSystem for a fresh
 * layout, walks its flat node list from first to last, and hands the nodes to DrawNode, which
 * picks a drawing method by graphic type and then lets DrawWidgetExtras add what the widget itself
 * shows on top. DrawGuiPass is a separate entry point with its own queue and takes nothing from
 * that walk. Both share the texture cache; the node walk also uses the font set. Later calls paint
 * over earlier ones, so the order of calls is the stacking order.
 */
using System.Numerics;
using DepotShift.Desktop.Rendering;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = DepotShift.Platform.UI.Image;

namespace DepotShift.Desktop.UI;

/// <summary>
/// Draws the UI after the 3D scene: the minimap, then every active canvas in sort order with its objects depth first
/// (images with sprites, 9-slice borders and horizontal, vertical or radial fills; raw images; rich text in the Inter
/// family with link underlines; button looks; the steering wheel's turn; default slider, wheel and joystick looks where a
/// scene gives no graphics; key caps of the bound keys, and gamepad caps while a pad is connected; the fade overlay),
/// clipping scroll views. Then <see cref="DrawGuiPass"/> runs the immediate-mode pass and draws its queue.
/// It only draws: layout and input belong to <see cref="UiSystem"/>.
/// </summary>
public sealed class UiPainter
{
    private static readonly Color KeyCapFill = new(20, 24, 30, 200);
    private static readonly Color KeyCapEdge = new(255, 255, 255, 210);
    private static readonly Color PadCapFill = new(40, 120, 60, 220);

    /// <summary>
    /// Fonts and textures are handed in and used here without being unloaded, so their lifetime
    /// stays with the caller.
    /// </summary>
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;

    public UiPainter(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Draws the corner map before the canvases when set.</summary>
    public MinimapPainter? Minimap { get; set; }

    /// <summary>Draw key caps on controls (on by default).</summary>
    public bool ShowKeyCaps { get; set; } = true;

    /// <summary>Draws the minimap and every active canvas. Call after the 3D scene, inside BeginDrawing/EndDrawing.</summary>
    public void Draw(Engine engine)
    {
        UiSystem ui = UiSystem.For(engine);
        // Layout has to come before the nodes are read, since the rectangles, clips and scales
        // used below are taken from them.
        ui.Layout();
        Minimap?.Draw(engine);
        ITextMeasurer measurer = UiSystem.MeasurerOf(engine);
        bool pad = engine.Input.GamepadConnected;
        // Together these track the open scissor area: current has meaning only while scissor is
        // true, which is why the test below checks the flag first.
        bool scissor = false;
        UiRect current = default;
        IReadOnlyList<UiNode> nodes = ui.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            UiNode n = nodes[i];
            if (n.Clipped)
            {
                // Neighbouring nodes with the same clip share one scissor area. A different clip
                // closes the old area before opening its own, so Begin and End stay paired.
                if (!scissor || current != n.Clip)
                {
                    if (scissor)
                    {
                        EndScissorMode();
                    }

                    BeginScissorMode((int)n.Clip.X, (int)n.Clip.Y, (int)MathF.Ceiling(n.Clip.W), (int)MathF.Ceiling(n.Clip.H));
                    scissor = true;
                    current = n.Clip;
                }
            }
            else if (scissor)
            {
                // An unclipped node after clipped ones must close the area, or it would be cut to
                // the previous node's clip.
                EndScissorMode();
                scissor = false;
            }

            // A node without a widget of its own looks up the one on its owner node, so that a
            // button's separate target image can follow the button's state. A negative Owner means
            // there is none.
            UiWidget? owner = n.Widget == null && n.Owner >= 0 ? nodes[n.Owner].Widget : null;
            DrawNode(in n, owner, measurer, pad);
        }

        // The last node may have been clipped; without this the scissor would stay on for whatever
        // is drawn next, such as the immediate-mode pass.
        if (scissor)
        {
            EndScissorMode();
        }
    }

    /// <summary>Runs the components' immediate-mode pass, then draws everything queued through <see cref="Gui"/> and empties the queue.</summary>
    public void DrawGuiPass(Engine engine)
    {
        GuiQueue q = GuiQueue.For(engine);
        // The pass has to run before the loop, as it is what fills the queue. Items are then drawn
        // in queue order, later ones on top.
        engine.RunGuiPass();
        IReadOnlyList<GuiItem> items = q.Items;
        for (int i = 0; i < items.Count; i++)
        {
            GuiItem it = items[i];
            Color tint = RlColor.From(it.Tint);
            var dest = new Rectangle(it.Rect.X, it.Rect.Y, it.Rect.W, it.Rect.H);
            if (it.Texture == null)
            {
                // An item without a texture is a plain rectangle in its tint; the others stretch
                // their whole texture over the rectangle.
                DrawRectangleRec(dest, tint);
                continue;
            }

            Texture2D tex = _textures.Get(it.Texture);
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, tint);
        }

        // Without this the same items would be drawn again on the next call, beneath the new ones.
        q.Clear();
    }

    /// <summary>
    /// Draws the graphic first and the widget's extras second, so key caps land on top of the
    /// graphic. A widget is handled even when its graphic is missing or disabled; drawn carries
    /// that fact on, and the default wheel and joystick looks depend on it.
    /// </summary>
    private void DrawNode(in UiNode n, UiWidget? owner, ITextMeasurer measurer, bool pad)
    {
        Graphic? g = n.Graphic;
        UiWidget? w = n.Widget;
        bool drawn = g != null && g.IsActiveAndEnabled;
        if (drawn)
        {
            switch (g)
            {
                case Image img:
                    // The node's own widget wins. An owner counts only if it is a Button whose
                    // targetGraphic is this very image, so a button's other child images keep
                    // their own colours.
                    DrawImage(n, img, w ?? (owner is Button ob && ReferenceEquals(ob.targetGraphic, img) ? ob : null));
                    break;
                case RawImage raw:
                    DrawRaw(n, raw);
                    break;
                case Text t:
                    DrawText(n, t, measurer);
                    break;
                case FadeOverlay f:
                    if (f.Alpha > 0.001f)
                    {
                        // The overlay's alpha multiplies the alpha of its colour: a colour alpha
                        // of 0.8 at Alpha 0.5 gives 0.4. The caption below has its own test and is
                        // drawn even when this fill is skipped.
                        DrawRectangleRec(Rect(n.ScreenRect), RlColor.From(f.color.WithAlpha(f.color.A * f.Alpha)));
                    }

                    if (f.caption.Length > 0)
                    {
                        DrawCaption(n.ScreenRect, f.caption, n.Scale.Y);
                    }

                    break;
            }
        }

        if (w != null)
        {
            DrawWidgetExtras(n, w, drawn, pad);
        }
    }

    /// <summary>
    /// Settles tint, sprite and turn from the widget's state, then fits the rectangle, then takes
    /// the first path that applies: partial fill, plain rectangle, nine-slice, or whole sprite. A
    /// partial fill returns before the later paths, so it uses neither the turn nor the borders.
    /// </summary>
    private void DrawImage(in UiNode n, Image img, UiWidget? w)
    {
        Rgba tint = img.color;
        SpriteAsset? sprite = img.sprite;
        float rotation = 0f;
        if (w is Button b)
        {
            // A button that names another graphic as its target leaves this image alone. With no
            // target set, the image on the button's own node takes the tint and state sprite.
            if (b.targetGraphic == null || ReferenceEquals(b.targetGraphic, img))
            {
                tint *= b.CurrentTint;
                sprite = b.CurrentSprite ?? sprite;
            }
        }
        else if (w is SteeringWheel wheel)
        {
            rotation = wheel.Angle;
        }
        else if (w != null && !w.interactable)
        {
            // Other widgets that are not interactable are dimmed in alpha as well as colour, so
            // they also become more see-through.
            tint *= new Rgba(0.6f, 0.6f, 0.6f, 0.6f);
        }

        float fill = img.fillAmount;
        if (fill <= 0f || tint.A <= 0f)
        {
            return;
        }

        UiRect r = n.ScreenRect;
        // Fits the sprite inside the rectangle and centres it. A 100 by 50 sprite in a 200 by 200
        // rectangle gets s = min(2, 4) = 2, so it is drawn 200 by 100, starting 50 below the top.
        // The size checks keep zero out of the divisions.
        if (sprite != null && img.preserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            float s = MathF.Min(r.W / sprite.Width, r.H / sprite.Height);
            float fw = sprite.Width * s;
            float fh = sprite.Height * s;
            r = new UiRect(r.X + ((r.W - fw) * 0.5f), r.Y + ((r.H - fh) * 0.5f), fw, fh);
        }

        Color c = RlColor.From(tint);
        // With no sprite the texture stays default and the size falls back to 1 by 1. DrawPart
        // then ignores the source rectangle, and the radial case picks another texture id.
        Texture2D tex = sprite != null ? _textures.Get(sprite) : default;
        float tw = sprite?.Width ?? 1f;
        float th = sprite?.Height ?? 1f;

        if (fill < 1f)
        {
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                {
                    bool fromRight = img.fillOrigin == 1;
                    // Destination and source are cut by the same share, so the sprite is revealed
                    // rather than squeezed. With fill 0.25 from the right and a width of 200, the
                    // last 50 pixels are drawn from the last quarter of the sprite.
                    var dest = new UiRect(fromRight ? r.X + (r.W * (1f - fill)) : r.X, r.Y, r.W * fill, r.H);
                    var src = new Rectangle(fromRight ? tw * (1f - fill) : 0f, 0f, tw * fill, th);
                    DrawPart(sprite, tex, src, dest, c);
                    return;
                }

                case FillMethod.Vertical:
                {
                    // Origin 1 fills downward from the top and other values fill upward from the
                    // bottom. Screen Y grows downward, so a bottom fill moves the start down by
                    // the empty share.
                    bool fromBottom = img.fillOrigin != 1;
                    var dest = new UiRect(r.X, fromBottom ? r.Y + (r.H * (1f - fill)) : r.Y, r.W, r.H * fill);
                    var src = new Rectangle(0f, fromBottom ? th * (1f - fill) : 0f, tw, th * fill);
                    DrawPart(sprite, tex, src, dest, c);
                    return;
                }

                default:
                    // origins bottom, right, top, left as quarter turns from the top
                    int quarter = (img.fillOrigin & 3) switch { 0 => 2, 1 => 1, 2 => 0, _ => 3 };
                    // A pie needs some texture to sample, so an image without a sprite uses
                    // raylib's default white one and shows its plain tint.
                    DrawRadial(r, sprite != null ? tex.Id : Rlgl.GetTextureIdDefault(), c, fill, quarter, img.fillClockwise, circle: false, flipV: false);
                    return;
            }
        }

        if (sprite == null)
        {
            if (rotation != 0f)
            {
                // raylib places the origin point at the rectangle's X and Y and turns around it.
                // Passing the centre as position and half the size as origin makes the image spin
                // in place; the sprite case below does the same.
                DrawRectanglePro(new Rectangle(r.Center.X, r.Center.Y, r.W, r.H), new Vector2(r.W * 0.5f, r.H * 0.5f), rotation, c);
            }
            else
            {
                DrawRectangleRec(Rect(r), c);
            }

            return;
        }

        // Corners keep their size while the edges and middle stretch. A turned sprite skips this
        // and is stretched as a whole.
        if (sprite.HasBorder && rotation == 0f)
        {
            var nine = new NPatchInfo
            {
                Source = new Rectangle(0, 0, sprite.Width, sprite.Height),
                Left = sprite.BorderLeft,
                Top = sprite.BorderTop,
                Right = sprite.BorderRight,
                Bottom = sprite.BorderBottom,
                Layout = NPatchLayout.NinePatch,
            };
            DrawTextureNPatch(tex, nine, Rect(r), Vector2.Zero, 0f, c);
            return;
        }

        if (rotation != 0f)
        {
            DrawTexturePro(tex, new Rectangle(0, 0, tw, th), new Rectangle(r.Center.X, r.Center.Y, r.W, r.H), new Vector2(r.W * 0.5f, r.H * 0.5f), rotation, c);
        }
        else
        {
            DrawTexturePro(tex, new Rectangle(0, 0, tw, th), Rect(r), Vector2.Zero, 0f, c);
        }
    }

    /// <summary>
    /// Draws the visible part of a straight fill; src is in sprite pixels and matters only when
    /// there is a sprite.
    /// </summary>
    private static void DrawPart(SpriteAsset? sprite, Texture2D tex, Rectangle src, UiRect dest, Color c)
    {
        if (sprite == null)
        {
            DrawRectangleRec(Rect(dest), c);
        }
        else
        {
            DrawTexturePro(tex, src, Rect(dest), Vector2.Zero, 0f, c);
        }
    }

    /// <summary>
    /// A pie of <paramref name="fill"/> of a full turn inside <paramref name="r"/>, starting at the top (origin 0), right (1),
    /// bottom (2) or left (3), textured with <paramref name="textureId"/> stretched over the rectangle (or its inscribed circle).
    /// </summary>
    internal static void DrawRadial(UiRect r, uint textureId, Color c, float fill, int origin, bool clockwise, bool circle, bool flipV)
    {
        // Clamping means a fill above 1 draws one full turn and does not overlap itself.
        float total = Math.Clamp(fill, 0f, 1f) * 360f;
        if (total <= 0f)
        {
            return;
        }

        // Steps are at most 6 degrees: a quarter fill is 90 degrees and gives 15 triangles. Being
        // shorter than 90 degrees, a step can contain at most one rectangle corner, which the loop
        // relies on.
        int segs = Math.Max(1, (int)MathF.Ceiling(total / 6f));
        float start = (origin & 3) * 90f;
        float dir = clockwise ? 1f : -1f;
        Vector2 centre = r.Center;
        // Culling is switched at once while vertices wait in the batch, so pending shapes are
        // flushed under the old setting first. It must be off here because the clockwise flag
        // reverses the triangles' winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // begin first: a change of mode starts a draw with the default texture
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Edge(start, r, circle, out Vector2 prev, out Vector2 prevUv);
        float done = 0f;
        for (int i = 1; i <= segs; i++)
        {
            float step = total * i / segs;

            // a square's corners must be vertices, or the chord cuts them off
            if (!circle)
            {
                // Finds the next corner past done, counted from the start angle; starts are
                // multiples of 90, so corners lie at 45, 135, 225 and 315 in either direction.
                // With done at 42 and step at 48 this gives 45, and an extra triangle ends there.
                // The small margins skip a corner that coincides with a step's end, where Edge
                // already puts a vertex.
                float corner = (MathF.Floor((done + 45f) / 90f) * 90f) + 45f;
                if (corner > done + 1e-3f && corner < step - 1e-3f)
                {
                    Edge(start + (dir * corner), r, false, out Vector2 cp, out Vector2 cuv);
                    Vertex(centre, new Vector2(0.5f, 0.5f), flipV);
                    Vertex(prev, prevUv, flipV);
                    Vertex(cp, cuv, flipV);
                    prev = cp;
                    prevUv = cuv;
                }
            }

            Edge(start + (dir * step), r, circle, out Vector2 p, out Vector2 uv);
            Vertex(centre, new Vector2(0.5f, 0.5f), flipV);
            Vertex(prev, prevUv, flipV);
            Vertex(p, uv, flipV);
            prev = p;
            prevUv = uv;
            done = step;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushes the pie while culling is still off; turning it back on first could drop the
        // triangles. Culling is left on, whatever it was before the call.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Sends the texture coordinate before the position, because raylib attaches the current
    /// coordinate to a vertex when its position arrives. flipV mirrors the image top to bottom
    /// without moving the shape.
    /// </summary>
    private static void Vertex(Vector2 p, Vector2 uv, bool flipV)
    {
        Rlgl.TexCoord2f(uv.X, flipV ? 1f - uv.Y : uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The point at <paramref name="degrees"/> (0 = up, clockwise on screen) on the rectangle's edge or inscribed ellipse, with its texture coordinate.</summary>
    private static void Edge(float degrees, UiRect r, bool circle, out Vector2 p, out Vector2 uv)
    {
        float a = degrees * (MathF.PI / 180f);
        float dx = MathF.Sin(a);
        float dy = -MathF.Cos(a);
        // For a rectangle, the larger direction component is scaled to reach 0.5, which puts the
        // point on the border. At 45 degrees both are about 0.707, so s is about 0.707 and uv is
        // (1, 0), the top-right corner. A circle uses a fixed 0.5, which becomes an ellipse when
        // the sides differ.
        float s = circle ? 0.5f : 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        uv = new Vector2(0.5f + (dx * s), 0.5f + (dy * s));
        p = new Vector2(r.X + (uv.X * r.W), r.Y + (uv.Y * r.H));
    }

    private void DrawRaw(in UiNode n, RawImage raw)
    {
        Color c = RlColor.From(raw.color);
        if (raw.texture == null)
        {
            DrawRectangleRec(Rect(n.ScreenRect), c);
            return;
        }

        Texture2D tex = _textures.Get(raw.texture);
        Vector4 uv = raw.uvRect;
        // uvRect holds offset (X, Y) and size (Z, W) as fractions of the texture. On a texture 256
        // wide, X 0.25 and Z 0.5 select 128 pixels starting at 64.
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Z * tex.Width, uv.W * tex.Height);
        DrawTexturePro(tex, src, Rect(n.ScreenRect), Vector2.Zero, 0f, c);
    }

    private void DrawCaption(UiRect r, string caption, float scale)
    {
        float size = 160f * scale;
        Vector2 ext = _fonts.Measure(caption, size, bold: true);
        // Centred by the measured size, then rounded to whole pixels so the glyphs stay crisp. The
        // dark copy is drawn first, so it lies behind as a shadow.
        var pos = new Vector2(MathF.Round(r.Center.X - (ext.X * 0.5f)), MathF.Round(r.Center.Y - (ext.Y * 0.5f)));
        _fonts.Draw(caption, pos + new Vector2(4f * scale, 4f * scale), size, new Rgba(0f, 0f, 0f, 0.6f), bold: true);
        _fonts.Draw(caption, pos, size, new Rgba(1f, 0.89f, 0.48f, 1f), bold: true);
    }

    private void DrawText(in UiNode n, Text t, ITextMeasurer measurer)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.A <= 0f)
        {
            return;
        }

        UiRect r = n.ScreenRect;
        float sx = n.Scale.X;
        float sy = n.Scale.Y;
        // Both scales are divisors just below, so a collapsed node has to leave here.
        if (sx <= 0f || sy <= 0f)
        {
            return;
        }

        // Layout works in unscaled units and the results are scaled back up: a 400 pixel wide node
        // at scale 2 wraps at 200, and a piece at X 50 lands 100 pixels from the left.
        TextLayout l = t.GetLayout(r.W / sx, r.H / sy, measurer);
        float size = t.fontSize * sy;
        float lineH = l.LineHeight * sy;
        // Centres the glyphs in their line. Font size 20 and line height 24 at scale 2 give 40 and
        // 48, so the text moves down by 4 pixels.
        float inset = (lineH - size) * 0.5f;
        IReadOnlyList<TextPiece> pieces = l.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            TextPiece p = pieces[i];
            var pos = new Vector2(MathF.Round(r.X + (p.X * sx)), MathF.Round(r.Y + (p.Y * sy) + inset));
            _fonts.Draw(p.Text, pos, size, p.Color, p.Bold);
            if (p.Link >= 0)
            {
                // A Link of 0 or more marks a piece as part of a link. Its underline sits just
                // below the glyph size and is at least one pixel thick, so it survives small
                // scales.
                float y = pos.Y + (size * 1.02f);
                DrawLineEx(new Vector2(pos.X, y), new Vector2(pos.X + (p.Width * sx), y), MathF.Max(1f, size * 0.06f), RlColor.From(p.Color));
            }
        }
    }

    /// <summary>
    /// Adds default looks where the scene supplies none, then key caps over them. hasGraphic tells
    /// whether the node's own graphic was active, not merely present.
    /// </summary>
    private void DrawWidgetExtras(in UiNode n, UiWidget w, bool hasGraphic, bool pad)
    {
        UiRect r = n.ScreenRect;
        float k = n.Scale.Y;
        switch (w)
        {
            case Button b:
                if (ShowKeyCaps && b.KeyCapLabel is { } cap)
                {
                    KeyCap(cap, r, k, top: true, KeyCapFill);
                }

                if (ShowKeyCaps && pad && b.PadCapLabel is { } padCap)
                {
                    // The pad cap takes the bottom corner, so it can show together with the key
                    // cap at the top.
                    KeyCap(padCap, r, k, top: false, PadCapFill);
                }

                break;

            case Slider s:
                // Having either a handle or a fill rectangle means the scene draws the slider
                // itself, so the default is left out.
                if (s.handleRect == null && s.fillRect == null)
                {
                    DefaultSlider(r, s);
                }

                if (ShowKeyCaps && s.KeyCapLabel is { } sliderCap)
                {
                    KeyCap(sliderCap, r, k, top: true, KeyCapFill);
                }

                break;

            case SteeringWheel wheel:
                if (!hasGraphic)
                {
                    DefaultWheel(r, wheel.Angle);
                }

                if (ShowKeyCaps && wheel.showShortcut)
                {
                    KeyCap(wheel.KeyCapLabel, r, k, top: false, KeyCapFill);
                }

                break;

            case Joystick j:
                if (j.handle == null)
                {
                    float radius = MathF.Min(r.W, r.H) * 0.5f;
                    if (!hasGraphic)
                    {
                        DrawCircleV(r.Center, radius, new Color(20, 24, 30, 120));
                        DrawRing(r.Center, radius - 3f, radius, 0f, 360f, 48, new Color(255, 255, 255, 180));
                    }

                    // The base disc and the knob are decided separately: a scene graphic replaces
                    // the disc, while the knob appears whenever no handle is set. HandleOffset is
                    // scaled by the radius and handleRange to get pixels.
                    Vector2 knob = r.Center + (j.HandleOffset * radius * j.handleRange);
                    DrawCircleV(knob, radius * 0.38f, new Color(245, 245, 245, 230));
                }

                if (ShowKeyCaps && j.showShortcut)
                {
                    KeyCap(j.KeyCapLabel, r, k, top: false, KeyCapFill);
                }

                break;
        }
    }

    private static void DefaultSlider(UiRect r, Slider s)
    {
        bool vertical = s.direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = s.direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        // t runs from the left or top edge, so directions that start at the right or bottom are
        // mirrored. BottomToTop at 0.25 gives 0.75, which puts the knob 150 pixels down a 200
        // pixel track.
        float t = reverse ? 1f - s.NormalizedValue : s.NormalizedValue;
        Vector2 c = r.Center;
        float thick = (vertical ? r.W : r.H) * 0.3f;
        var track = vertical ? new Rectangle(c.X - (thick * 0.5f), r.Y, thick, r.H) : new Rectangle(r.X, c.Y - (thick * 0.5f), r.W, thick);
        DrawRectangleRounded(track, 1f, 8, new Color(20, 24, 30, 170));
        Vector2 knob = vertical ? new Vector2(c.X, r.Y + (t * r.H)) : new Vector2(r.X + (t * r.W), c.Y);
        float kr = (vertical ? r.W : r.H) * 0.45f;
        DrawCircleV(knob, kr, s.IsPressed ? new Color(255, 200, 60, 255) : new Color(245, 245, 245, 240));
    }

    private static void DefaultWheel(UiRect r, float angle)
    {
        Vector2 c = r.Center;
        float radius = MathF.Min(r.W, r.H) * 0.5f;
        DrawRing(c, radius * 0.78f, radius, 0f, 360f, 64, new Color(30, 34, 40, 230));
        for (int i = 0; i < 3; i++)
        {
            // Sine and cosine start at the right, so 90 is taken off to make angle 0 point up. An
            // unturned wheel has spokes at -90, 30 and 150 degrees: up, lower right and lower
            // left. They reach 0.8 of the radius, slightly into the ring, which leaves no gap.
            float a = (angle + (i * 120f) - 90f) * (MathF.PI / 180f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            DrawLineEx(c, c + (d * radius * 0.8f), radius * 0.14f, new Color(30, 34, 40, 230));
        }

        float top = (angle - 90f) * (MathF.PI / 180f);
        // The marker shows which way the wheel's top points. At 0.89 of the radius it sits midway
        // between the ring's edges, 0.78 and 1.
        DrawCircleV(c + (new Vector2(MathF.Cos(top), MathF.Sin(top)) * radius * 0.89f), radius * 0.09f, new Color(255, 200, 60, 255));
        DrawCircleV(c, radius * 0.2f, new Color(30, 34, 40, 230));
    }

    /// <summary>A small key cap with <paramref name="label"/> at the top-right (or bottom-right) corner of a control.</summary>
    private void KeyCap(string label, UiRect r, float k, bool top, Color fill)
    {
        // Three tenths of the control's shorter side, within limits that follow the scale: a 200
        // by 80 control at scale 1 gives 24, between 16 and 30. Math.Clamp needs its lower limit
        // no higher than its upper one, which holds for any k of zero or more.
        float h = Math.Clamp(MathF.Min(r.W, r.H) * 0.3f, 16f * MathF.Min(1f, k), 30f * k);
        float size = h * 0.68f;
        float tw = _fonts.Measure(label, size, bold: true).X;
        // The width is at least the height, so a one-letter cap stays square while longer labels
        // get a quarter of the height as padding on both sides.
        float w = MathF.Max(h, tw + (h * 0.5f));
        // Leaves a quarter of the cap hanging over the right edge, and the next line does the same
        // at the top or bottom, so less of the control is covered.
        float x = r.Right - (w * 0.75f);
        float y = top ? r.Y - (h * 0.25f) : r.Bottom - (h * 0.75f);
        var box = new Rectangle(x, y, w, h);
        DrawRectangleRounded(box, 0.35f, 6, fill);
        DrawRectangleRoundedLinesEx(box, 0.35f, 6, MathF.Max(1f, h * 0.06f), KeyCapEdge);
        _fonts.Draw(label, new Vector2(MathF.Round(x + ((w - tw) * 0.5f)), MathF.Round(y + ((h - size) * 0.5f))), size, Rgba.White, bold: true);
    }

    private static Rectangle Rect(UiRect r) => new(r.X, r.Y, r.W, r.H);
}
