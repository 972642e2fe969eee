/*
 * Turns a string into positioned text pieces and answers which link lies under a point. Build
 * clears the shared lists, splits the text into styled spans (through Parse and TryTag when there
 * is markup), then cuts the spans into pieces line by line, with widths taken from the measurer.
 * Pieces are first placed from the left edge; a last pass shifts them by the alignment, once the
 * line widths and the line count are known. The next Build refills the same lists, so earlier
 * results do not outlive it.
 */
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.UI;

/// <summary>
/// Rich text split into styled runs and laid out in lines. Tags: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA, quotes
/// allowed) … <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c>, <c>&lt;link="name"&gt;</c> … <c>&lt;/link&gt;</c>.
/// Anything else in angle brackets stays as written. Lists are reused; a plain one-line text lays out without allocating.
/// </summary>
public sealed class TextLayout
{
    private readonly List<Span> _spans = new();
    private readonly List<TextPiece> _pieces = new();
    private readonly List<string> _links = new();
    private readonly List<float> _lineWidths = new();
    /// <summary>
    /// Index in _pieces of each line's first piece. An entry is added when a line opens, its width
    /// in _lineWidths when it closes, so the two lists match only once Build has finished.
    /// </summary>
    private readonly List<int> _lineFirstPiece = new();
    /// <summary>
    /// Colours to return to, one for each colour tag still open.
    /// </summary>
    private readonly Stack<Rgba> _colors = new();

    public IReadOnlyList<TextPiece> Pieces => _pieces;

    public IReadOnlyList<string> LinkNames => _links;

    public int LineCount => _lineWidths.Count;

    public float LineHeight { get; private set; }

    public float Width { get; private set; }

    public float Height => LineCount * LineHeight;

    /// <summary>The link under a point given relative to the text rectangle (canvas units), or −1.</summary>
    public int LinkAt(float x, float y)
    {
        // Left and top edges count as inside, right and bottom do not, so a point on the border of
        // two touching pieces matches only the later one.
        for (int i = 0; i < _pieces.Count; i++)
        {
            TextPiece p = _pieces[i];
            if (p.Link >= 0 && x >= p.X && x < p.X + p.Width && y >= p.Y && y < p.Y + LineHeight)
            {
                return p.Link;
            }
        }

        return -1;
    }

    /// <summary>Lays out <paramref name="text"/> in a box of <paramref name="boxW"/> × <paramref name="boxH"/> canvas units.</summary>
    public void Build(string? text, float fontSize, bool bold, bool rich, bool wrap, TextAnchor anchor, Rgba baseColor, float boxW, float boxH, ITextMeasurer m)
    {
        _spans.Clear();
        _pieces.Clear();
        _links.Clear();
        _lineWidths.Clear();
        _lineFirstPiece.Clear();
        LineHeight = m.LineHeight(fontSize);
        Width = 0f;
        text ??= string.Empty;

        bool plain = !rich || text.IndexOf('<', StringComparison.Ordinal) < 0;
        if (plain)
        {
            _spans.Add(new Span(text, baseColor, bold, -1));
        }
        else
        {
            Parse(text, baseColor, bold);
        }

        float x = 0f;
        _lineFirstPiece.Add(0);
        for (int s = 0; s < _spans.Count; s++)
        {
            Span sp = _spans[s];
            string str = sp.Text;
            int pieceStart = 0;
            int i = 0;
            // Runs one step past the last character so that the end of the span emits its
            // remaining piece. x carries over between spans, so a style change does not start a
            // new line.
            while (i <= str.Length)
            {
                if (i < str.Length && str[i] == '\n')
                {
                    AddPiece(sp, pieceStart, i - pieceStart, ref x, m, fontSize);
                    NewLine(ref x);
                    i++;
                    pieceStart = i;
                    continue;
                }

                if (i == str.Length)
                {
                    AddPiece(sp, pieceStart, i - pieceStart, ref x, m, fontSize);
                    break;
                }

                if (!wrap)
                {
                    i++;
                    continue;
                }

                // next word [i, end) plus the spaces before it belongs to the current piece unless it overflows
                int wordEnd = i;
                while (wordEnd < str.Length && str[wordEnd] == ' ')
                {
                    wordEnd++;
                }

                while (wordEnd < str.Length && str[wordEnd] != ' ' && str[wordEnd] != '\n')
                {
                    wordEnd++;
                }

                float before = m.Measure(str, pieceStart, i - pieceStart, fontSize, sp.Bold);
                float withWord = m.Measure(str, pieceStart, wordEnd - pieceStart, fontSize, sp.Bold);
                // A word too wide for the box stays on a line that is still empty; breaking there
                // would make no progress and loop forever.
                bool lineHasContent = x > 0f || i > pieceStart;
                // With 10 units per character and a box of 60, "one two three" breaks before "two"
                // (70) and again before "three" (90), giving lines of 30, 30 and 50.
                if (x + withWord > boxW + 0.01f && lineHasContent)
                {
                    AddPiece(sp, pieceStart, i - pieceStart, ref x, m, fontSize, before);
                    NewLine(ref x);
                    // Spaces at the break are dropped, so the new line starts with the word.
                    while (i < str.Length && str[i] == ' ')
                    {
                        i++;
                    }

                    pieceStart = i;
                    continue;
                }

                i = wordEnd;
            }
        }

        // The last line has no NewLine call to close it, so its width is recorded here; empty text
        // therefore still counts as one line.
        _lineWidths.Add(x);
        Width = MathF.Max(Width, x);

        // alignment
        int col = (int)anchor % 3;
        int row = (int)anchor / 3;
        float total = Height;
        float y0 = row == 0 ? 0f : row == 1 ? (boxH - total) * 0.5f : boxH - total;
        for (int line = 0; line < _lineWidths.Count; line++)
        {
            float lw = _lineWidths[line];
            float dx = col == 0 ? 0f : col == 1 ? (boxW - lw) * 0.5f : boxW - lw;
            int end = line + 1 < _lineFirstPiece.Count ? _lineFirstPiece[line + 1] : _pieces.Count;
            for (int p = _lineFirstPiece[line]; p < end; p++)
            {
                TextPiece tp = _pieces[p];
                tp.X += dx;
                tp.Y = y0 + (line * LineHeight);
                _pieces[p] = tp;
            }
        }
    }

    private void AddPiece(Span sp, int start, int length, ref float x, ITextMeasurer m, float fontSize, float knownWidth = -1f)
    {
        if (length <= 0)
        {
            return;
        }

        // A piece that covers its whole span shares the span's string instead of copying it.
        string s = start == 0 && length == sp.Text.Length ? sp.Text : sp.Text.Substring(start, length);
        float w = knownWidth >= 0f ? knownWidth : m.Measure(sp.Text, start, length, fontSize, sp.Bold);
        _pieces.Add(new TextPiece { Text = s, X = x, Width = w, Color = sp.Color, Bold = sp.Bold, Link = sp.Link });
        x += w;
    }

    private void NewLine(ref float x)
    {
        _lineWidths.Add(x);
        Width = MathF.Max(Width, x);
        x = 0f;
        _lineFirstPiece.Add(_pieces.Count);
    }

    private void Parse(string text, Rgba baseColor, bool baseBold)
    {
        _colors.Clear();
        Rgba color = baseColor;
        int boldDepth = 0;
        int link = -1;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                // A bracket that opens no known tag is kept as one character and scanning resumes
                // right after it, so in "a < <b>x</b>" the first bracket is text and the bold tag
                // still works.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, ref color, ref boldDepth, ref link, baseColor, sb, baseBold))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            sb.Append(c);
            i++;
        }

        Flush(sb, color, baseBold || boldDepth > 0, link);
    }

    /// <summary>
    /// Returns false, with nothing changed, when the tag is unknown. Otherwise the buffered text is
    /// flushed before the style changes, because it belongs to the style in force until now.
    /// </summary>
    private bool TryTag(string tag, ref Rgba color, ref int boldDepth, ref int link, Rgba baseColor, System.Text.StringBuilder sb, bool baseBold)
    {
        string t = tag.Trim();
        bool bold = baseBold || boldDepth > 0;
        if (t == "b")
        {
            Flush(sb, color, bold, link);
            boldDepth++;
            return true;
        }

        if (t == "/b")
        {
            Flush(sb, color, bold, link);
            // A stray closing tag must not push the depth below zero, or the next opening tag
            // would have no effect.
            boldDepth = Math.Max(0, boldDepth - 1);
            return true;
        }

        if (t == "/color")
        {
            Flush(sb, color, bold, link);
            color = _colors.Count > 0 ? _colors.Pop() : baseColor;
            return true;
        }

        if (t == "/link")
        {
            Flush(sb, color, bold, link);
            link = -1;
            return true;
        }

        if (t.StartsWith("color=", StringComparison.Ordinal))
        {
            string v = Unquote(t[6..]);
            if (!Rgba.TryFromHex(v, out Rgba c))
            {
                return false;
            }

            Flush(sb, color, bold, link);
            _colors.Push(color);
            // Alpha is multiplied by the base colour's, so coloured parts fade together with the
            // label.
            color = new Rgba(c.R, c.G, c.B, c.A * baseColor.A);
            return true;
        }

        if (t.StartsWith("link=", StringComparison.Ordinal))
        {
            Flush(sb, color, bold, link);
            _links.Add(Unquote(t[5..]));
            // Each opening tag gets its own index, even for a repeated name. Links do not nest: a
            // second one replaces the first, and the closing tag ends both.
            link = _links.Count - 1;
            return true;
        }

        return false;
    }

    private static string Unquote(string v)
    {
        v = v.Trim();
        // Only a matching pair is removed; the length check keeps a lone quote mark from being
        // sliced as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            v = v[1..^1];
        }

        return v;
    }

    private void Flush(System.Text.StringBuilder sb, Rgba color, bool bold, int link)
    {
        // Adjacent tags leave nothing buffered, so no empty spans arise.
        if (sb.Length == 0)
        {
            return;
        }

        _spans.Add(new Span(sb.ToString(), color, bold, link));
        sb.Clear();
    }

    /// <summary>
    /// Link is an index into _links, or −1 outside a link.
    /// </summary>
    private readonly record struct Span(string Text, Rgba Color, bool Bold, int Link);
}
