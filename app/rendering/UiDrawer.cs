/*
 * Turns the scene's UI draw list into raylib 2D calls. Prepare has to run first in a frame, before
 * drawing begins: it fills _items, has the icons rendered and notes the focused control. Draw then
 * walks the items in order, sets the scissor through Clip, and sends each one to DrawImage (plus
 * DrawState for navigable controls) or to DrawLabel. The scissor is shared state, tracked in
 * _scissor and _scissorOn, so a method that ends it must also clear the flag. Labels get their
 * lines from Lines and their bytes from Utf8, both cached between frames.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Sweepshot.Engine;
using Sweepshot.Engine.UI;
using EngineImage = Sweepshot.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Sweepshot.App.Rendering;

/// <summary>
/// The interface pass, over the 3D scene: the UI draw list in order, each item clipped to its masks
/// (scissor), images as rounded rectangles or sprites, labels with outline and shadow. UI rects are
/// game pixels from the area's bottom-left; raylib draws from the window's top-left.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    /// <summary>
    /// Bound for each of the two text caches. The check comes before the insert, so a cache can
    /// reach 2049 entries before it is emptied as a whole.
    /// </summary>
    private const int TextCacheLimit = 2048;

    private readonly List<UiDrawItem> _items = [];
    private readonly Fonts _fonts;
    private readonly GpuTextures _textures;
    private readonly IconCache _icons;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    /// <summary>
    /// Finished line breaks, keyed by everything that affects them: text, width, size and weight.
    /// </summary>
    private readonly Dictionary<(string Text, int Width, int Size, bool Bold), string[]> _wrapped = [];
    /// <summary>
    /// Reused for single-line labels to avoid an allocation; its content lasts only until the next
    /// call of Lines.
    /// </summary>
    private readonly List<string> _lines = [];
    /// <summary>
    /// The rectangle of the open scissor, meaningful only while _scissorOn is true.
    /// </summary>
    private (int X, int Y, int W, int H) _scissor;
    private bool _scissorOn;
    private Selectable? _focused;
    private MouseCursor _cursor = MouseCursor.Default;

    // The looks of a control's state, over its own image: a light wash while the mouse rests on it, a
    // bright ring (with a dark edge, readable on sky and on panels) round the key or gamepad focus.
    private static readonly RlColor HoverWash = new(255, 255, 255, 56);
    private static readonly RlColor FocusRing = new(255, 226, 122, 255);
    private static readonly RlColor FocusEdge = new(20, 24, 40, 200);
    /// <summary>
    /// Gap and width are in unscaled UI units; DrawState multiplies both by the item's scale.
    /// </summary>
    private const float FocusGap = 7f;
    private const float FocusWidth = 6f;

    public UiDrawer(Fonts fonts, GpuTextures textures, IconCache icons)
    {
        _fonts = fonts;
        _textures = textures;
        _icons = icons;
    }

    /// <summary>Collects the frame's UI and renders any icon it needs; before drawing begins.</summary>
    public void Prepare(Scene scene)
    {
        UiDrawList.Collect(scene, _items);
        foreach (UiDrawItem item in _items)
            if (item.Image is { Sprite: { IsIcon: true } sprite }) _icons.Prepare(sprite);
        // A scene without canvases gets no event system here, which leaves no focus and the
        // default cursor.
        EventSystem? events = UiDrawList.Canvases(scene).Count > 0 ? EventSystem.Of(scene) : null;
        _focused = events?.Focused;
        // The hand over anything that can be clicked, the arrow elsewhere (set only on a change).
        MouseCursor cursor = events?.Hovered is not null ? MouseCursor.PointingHand : MouseCursor.Default;
        if (cursor != _cursor)
        {
            Raylib.SetMouseCursor(cursor);
            _cursor = cursor;
        }
    }

    public void Draw(GameArea area)
    {
        // Start from a known state, so the first visible item always opens its own scissor.
        _scissorOn = false;
        foreach (UiDrawItem item in _items)
        {
            if (!Clip(area, item.ClipRect)) continue;
            // An item with an image is never treated as a label. State marks follow the image
            // directly so that the hover wash lies over it.
            if (item.Image is { } image)
            {
                DrawImage(area, item, image);
                if (item.Graphic.Control is { Navigable: true } control) DrawState(area, item, control);
            }
            else if (item.Label is { } label) DrawLabel(area, item, label);
        }
        // Close the last scissor, or whatever is drawn after the interface would be clipped to the
        // last item's mask.
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = false;
    }

    /// <summary>
    /// Flips y and moves to the area's origin. In an area at Y = 0 with height 720, a rect at Y =
    /// 20 with height 50 has its top at 720 - 70 = 650.
    /// </summary>
    private static Rectangle ToWindow(GameArea area, ScreenRect r) =>
        new(area.X + r.X, area.Y + area.Height - (r.Y + r.Height), r.Width, r.Height);

    /// <summary>Scissors to the clip rect within the game area; false when nothing of it shows.</summary>
    private bool Clip(GameArea area, ScreenRect clip)
    {
        Rectangle w = ToWindow(area, clip);
        // Edges round outward so that a partly covered pixel still shows, then are held inside the
        // game area. A span from 10.4 to 30.6 becomes 10 to 31, a width of 21.
        int x0 = Math.Max(area.X, (int)MathF.Floor(w.X)), y0 = Math.Max(area.Y, (int)MathF.Floor(w.Y));
        int x1 = Math.Min(area.X + area.Width, (int)MathF.Ceiling(w.X + w.Width)), y1 = Math.Min(area.Y + area.Height, (int)MathF.Ceiling(w.Y + w.Height));
        if (x1 <= x0 || y1 <= y0) return false;
        var s = (x0, y0, x1 - x0, y1 - y0);
        // Neighbouring items often share a mask. Keeping the open scissor matters because raylib
        // flushes its batch whenever one begins or ends.
        if (_scissorOn && s == _scissor) return true;
        if (_scissorOn) Raylib.EndScissorMode();
        Raylib.BeginScissorMode(s.Item1, s.Item2, s.Item3, s.Item4);
        _scissor = s;
        _scissorOn = true;
        return true;
    }

    /// <summary>
    /// A sprite is drawn into ContentRect, tinted by the item's colour; without a sprite the item's
    /// full Rect is filled, unless its alpha is zero. The outline is separate from the fill, so a
    /// fully transparent box can still show a border.
    /// </summary>
    private void DrawImage(GameArea area, in UiDrawItem item, EngineImage image)
    {
        RlColor color = FrameRenderer.ToRaylib(item.Color);
        if (image.Sprite is { } sprite)
        {
            Rectangle dest = ToWindow(area, item.ContentRect);
            if (sprite.IsIcon)
            {
                if (_icons.Get(sprite) is not { } icon) return;
                // Render targets keep their rows bottom-up: read them with a negative height.
                Raylib.DrawTexturePro(icon, new Rectangle(0, 0, icon.Width, -icon.Height), dest, Vector2.Zero, 0f, color);
            }
            else if (sprite.Texture is { } texture)
            {
                Texture2D t = _textures.Get(texture);
                // A sprite without a source rect uses the whole texture.
                Rectangle src = sprite.SourceRect is { } r ? new Rectangle(r.X, r.Y, r.Width, r.Height) : new Rectangle(0, 0, t.Width, t.Height);
                Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0f, color);
            }
        }
        else if (item.Color.A > 0f)
        {
            Rectangle rect = ToWindow(area, item.Rect);
            float radius = item.CornerRadiusPixels;
            // A radius under half a pixel would not be visible, so the plain rectangle is drawn
            // instead.
            if (radius >= 0.5f) Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), Segments(radius), color);
            else Raylib.DrawRectangleRec(rect, color);
        }
        if (item.OutlineColor is { } outline && item.OutlineWidthPixels > 0f)
        {
            Rectangle rect = ToWindow(area, item.Rect);
            float radius = item.CornerRadiusPixels;
            RlColor oc = FrameRenderer.ToRaylib(outline);
            if (radius >= 0.5f) Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, radius), Segments(radius), item.OutlineWidthPixels, oc);
            else Raylib.DrawRectangleLinesEx(rect, item.OutlineWidthPixels, oc);
        }
    }

    private void DrawState(GameArea area, in UiDrawItem item, Selectable control)
    {
        Rectangle rect = ToWindow(area, item.Rect);
        float radius = item.CornerRadiusPixels;
        // The wash shows only on a control that can be used and is not being pressed. Its alpha
        // follows the item's fade: 56 at full alpha, 28 at 0.5.
        if (control.IsHovered && !control.IsPressed && control.IsInteractableInHierarchy)
        {
            RlColor wash = HoverWash with { A = (byte)(HoverWash.A * item.Alpha) };
            if (radius >= 0.5f) Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), Segments(radius), wash);
            else Raylib.DrawRectangleRec(rect, wash);
        }
        if (control != _focused) return;
        // The ring sits outside the control's own outline, so it may leave the control's clip.
        float k = item.UniformScale;
        // At scale 0.5 the gap is 3.5 and the width 3. At 0.25 the width would be 1.5 and is
        // raised to 2, so the ring stays visible on small screens.
        float gap = FocusGap * k, width = MathF.Max(2f, FocusWidth * k);
        var ring = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
        float ringRadius = radius + gap;
        // Clearing the flag along with the scissor makes the next Clip open a new one, even for
        // the same rectangle.
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = false;
        // The dark edge is slightly larger and thicker and goes first, so the bright ring lies on
        // top and the dark shows only where the ring does not cover it.
        var edge = new Rectangle(ring.X - 1.5f, ring.Y - 1.5f, ring.Width + 3f, ring.Height + 3f);
        Raylib.DrawRectangleRoundedLinesEx(edge, Roundness(edge, ringRadius + 1.5f), Segments(ringRadius), width + 3f, FocusEdge);
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, ringRadius), Segments(ringRadius), width, FocusRing);
    }

    // raylib's roundness is the radius over half the shorter side.
    private static float Roundness(Rectangle r, float radius) => Math.Clamp(radius / (MathF.Min(r.Width, r.Height) * 0.5f), 0f, 1f);

    /// <summary>
    /// More segments for larger corners: radius 20 gives 10, anything below 10 gives 4, and 32 or
    /// more gives 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    private void DrawLabel(GameArea area, in UiDrawItem item, Label label)
    {
        float size = item.FontSizePixels;
        // Text under one pixel high cannot be read, so measuring and drawing are skipped.
        if (size < 1f) return;
        Font font = label.Bold ? _fonts.Bold : _fonts.Regular;
        float spacing = Fonts.Spacing(size);
        Rectangle rect = ToWindow(area, item.Rect);
        IReadOnlyList<string> lines = Lines(label, font, size, spacing, rect.Width);
        float lineHeight = size * 1.12f;
        // The first line counts its plain size and each further line adds the spaced height: three
        // lines at size 20 take 20 + 2 × 22.4 = 64.8. Vertical alignment places this block as a
        // whole.
        float blockHeight = lines.Count == 0 ? 0 : size + lineHeight * (lines.Count - 1);
        float top = label.VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Y + rect.Height - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) * 0.5f,
        };

        RlColor fill = FrameRenderer.ToRaylib(item.Color);
        RlColor? outline = item.OutlineColor is { } o ? FrameRenderer.ToRaylib(o) : null;
        RlColor? shadow = item.ShadowColor is { } sc ? FrameRenderer.ToRaylib(sc) : null;
        float outlineWidth = item.OutlineWidthPixels;
        Vector2 shadowOffset = item.ShadowOffsetPixels;

        // Each line is measured and aligned on its own, then drawn as shadow, outline and fill, in
        // that order, so the fill ends up on top.
        for (int i = 0; i < lines.Count; i++)
        {
            byte[] text = Utf8(lines[i]);
            float width = Measure(font, text, size, spacing).X;
            float left = label.HorizontalAlignment switch
            {
                HorizontalAlignment.Left => rect.X,
                HorizontalAlignment.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) * 0.5f,
            };
            // Whole pixels keep glyph edges crisp.
            var at = new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight));
            // The shadow's y is negated because UI offsets point up while window y grows downward.
            if (shadow is { } s) DrawText(font, text, at + new Vector2(shadowOffset.X, -shadowOffset.Y), size, spacing, s);
            if (outline is { } oc && outlineWidth > 0f)
            {
                // The outline is the same text repeated around a circle. Eight copies sit 45
                // degrees apart; a wider outline takes sixteen so that gaps do not show between
                // them.
                int steps = outlineWidth > 2.5f ? 16 : 8;
                for (int k = 0; k < steps; k++)
                {
                    float a = k * MathF.Tau / steps;
                    DrawText(font, text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, size, spacing, oc);
                }
            }
            DrawText(font, text, at, size, spacing, fill);
        }
    }

    /// <summary>
    /// Returns either the shared _lines list or a cached array, so the caller must read the result
    /// before asking again and must not change it.
    /// </summary>
    private IReadOnlyList<string> Lines(Label label, Font font, float size, float spacing, float width)
    {
        string text = label.Text;
        if (!label.WordWrap && !text.Contains('\n'))
        {
            _lines.Clear();
            _lines.Add(text);
            return _lines;
        }
        // Without wrapping the width has no effect, so -1 lets such labels share an entry across
        // widths. Width and size are cut to whole pixels, so 300.2 and 300.9 find the same entry.
        var key = (text, label.WordWrap ? (int)width : -1, (int)size, label.Bold);
        if (_wrapped.TryGetValue(key, out string[]? cached)) return cached;
        var result = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            if (!label.WordWrap)
            {
                result.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            // Greedy wrapping: words are added until the measured line would pass the width, and
            // the word that did not fit starts the next line.
            foreach (string word in paragraph.Split(' '))
            {
                string attempt = line.Length == 0 ? word : $"{line} {word}";
                // The length check lets a single word wider than the label stand on its own line,
                // unbroken, without an empty line before it.
                if (line.Length > 0 && Measure(font, Utf8(attempt), size, spacing).X > width)
                {
                    result.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(attempt);
                }
            }
            // Adds what is left of the paragraph, even when it is empty, so a blank line in the
            // text keeps its height.
            result.Add(line.ToString());
        }
        if (_wrapped.Count > TextCacheLimit) _wrapped.Clear();
        string[] lines = [.. result];
        _wrapped[key] = lines;
        return lines;
    }

    /// <summary>Text as null-terminated UTF-8, cached, so drawing a steady interface allocates nothing.</summary>
    private byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out byte[]? bytes)) return bytes;
        if (_utf8.Count > TextCacheLimit) _utf8.Clear();
        // The extra byte stays zero, as new arrays are zeroed, and serves as the terminator raylib
        // reads up to.
        bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        _utf8[s] = bytes;
        return bytes;
    }

    /// <summary>
    /// The array is pinned only for the call, so the collector cannot move it while raylib reads
    /// the pointer. The bytes must end in zero, as those from Utf8 do.
    /// </summary>
    private static unsafe Vector2 Measure(Font font, byte[] text, float size, float spacing)
    {
        fixed (byte* p = text) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
    }

    private static unsafe void DrawText(Font font, byte[] text, Vector2 at, float size, float spacing, RlColor color)
    {
        fixed (byte* p = text) Raylib.DrawTextEx(font, (sbyte*)p, at, size, spacing, color);
    }

    /// <summary>
    /// Nothing to release: fonts, textures and icons are handed in through the constructor, and the
    /// remaining state is managed memory.
    /// </summary>
    public void Dispose() { }
}
