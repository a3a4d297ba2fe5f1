using System.Text;

namespace Platform.Graphics;

/// <summary>One laid-out glyph: where it goes (relative to the text box's centre, y up) and where it is in the font's atlas.</summary>
internal readonly record struct GlyphQuad(Rect Area, RectInt Atlas);

/// <summary>
/// Lays text out in a box: lines broken at newlines and, when wrapping, at spaces or between CJK
/// characters (a word longer than the box is broken where it overflows); each line placed by the
/// anchor. Each thread lays out with scratch buffers of its own, so engines side by side can share it.
/// </summary>
internal static class TextLayout
{
    private struct Item
    {
        public int Codepoint;
        public Glyph Glyph;
        public bool Known;
    }

    [ThreadStatic] private static Scratch? _scratch;

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="fontSize"/> pixels in a box of
    /// <paramref name="box"/> centred on the origin, replacing the contents of <paramref name="into"/>.
    /// <paramref name="anchor"/> places the text: (0, 0) lower left, (0.5, 0.5) centre, (1, 1) upper right.
    /// Lines are <paramref name="lineSpacing"/> × the font size apart; text taller than the box overflows it.
    /// </summary>
    public static void Build(Font font, string text, int fontSize, Vec2 box, Vec2 anchor, bool wrap, float lineSpacing, List<GlyphQuad> into) =>
        (_scratch ??= new Scratch()).Build(font, text, fontSize, box, anchor, wrap, lineSpacing, into);

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    private static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>One thread's buffers: the text's glyphs and its lines.</summary>
    private sealed class Scratch
    {
        private Item[] _items = new Item[256];
        private readonly List<(int Start, int End, float Width)> _lines = new();

        public void Build(Font font, string text, int fontSize, Vec2 box, Vec2 anchor, bool wrap, float lineSpacing, List<GlyphQuad> into)
        {
            into.Clear();
            if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
            font.RequestCharacters(text, fontSize);
            int count = Collect(font, text, fontSize);
            BreakLines(count, wrap ? box.x : float.PositiveInfinity);

            float lineHeight = fontSize * lineSpacing;
            float total = fontSize + lineHeight * (_lines.Count - 1);
            float top = box.y / 2f - (box.y - total) * (1f - anchor.y);
            foreach (var (start, end, width) in _lines)
            {
                float pen = -box.x / 2f + (box.x - width) * anchor.x;
                for (int i = start; i < end; i++)
                {
                    ref var item = ref _items[i];
                    if (!item.Known) continue;
                    var g = item.Glyph;
                    if (g.Atlas.Width > 0)
                    {
                        float gTop = top - g.OffsetY;
                        into.Add(new GlyphQuad(new Rect(pen + g.OffsetX, gTop - g.Atlas.Height, g.Atlas.Width, g.Atlas.Height), g.Atlas));
                    }
                    pen += g.Advance;
                }
                top -= lineHeight;
            }
        }

        private int Collect(Font font, string text, int size)
        {
            int n = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                if (n == _items.Length) Array.Resize(ref _items, n * 2);
                ref var item = ref _items[n++];
                item.Codepoint = rune.Value;
                item.Known = rune.Value != '\n' && font.TryGetGlyph(rune.Value, size, out item.Glyph);
            }
            return n;
        }

        private void BreakLines(int count, float maxWidth)
        {
            _lines.Clear();
            int start = 0, lastBreak = -1;
            float x = 0;
            for (int i = 0; i < count; i++)
            {
                int cp = _items[i].Codepoint;
                if (cp == '\n')
                {
                    _lines.Add((start, i, Measure(start, i)));
                    start = i + 1; x = 0; lastBreak = -1;
                    continue;
                }
                float advance = _items[i].Known ? _items[i].Glyph.Advance : 0f;
                if (x + advance > maxWidth && i > start && !IsSpace(cp))
                {
                    int at = IsCjk(cp) || lastBreak <= start ? i : lastBreak;
                    _lines.Add((start, at, Measure(start, at)));
                    start = at; lastBreak = -1;
                    x = 0;
                    for (int j = start; j < i; j++) x += _items[j].Known ? _items[j].Glyph.Advance : 0f;
                }
                x += advance;
                if (IsSpace(cp) || IsCjk(cp)) lastBreak = i + 1;
            }
            _lines.Add((start, count, Measure(start, count)));
        }

        /// <summary>Width of a run of characters, trailing spaces left out.</summary>
        private float Measure(int start, int end)
        {
            while (end > start && IsSpace(_items[end - 1].Codepoint)) end--;
            float w = 0;
            for (int i = start; i < end; i++) w += _items[i].Known ? _items[i].Glyph.Advance : 0f;
            return w;
        }
    }
}
