// TextLayout: breaks a Text widget's string into lines that fit its rectangle's width (at '\n' and
// between words; a word wider than the box stands alone on its line) and places them by the widget's
// alignment. Measuring is passed in, so the layout is the same for any font and testable without one.
namespace MixCrew.Engine;

/// <summary>One placed line: its text and its top-left corner in screen pixels (y down).</summary>
public readonly record struct PlacedLine(string Text, float X, float Y, float Width);

/// <summary>Box widths w with From &lt;= w &lt; Below for which a wrap breaks its lines the same way.</summary>
public readonly record struct WidthRange(float From, float Below)
{
    public bool Holds(float width) => width >= From && width < Below;
}

/// <summary>How wide a string is drawn at a pixel size: the font backend's measure.</summary>
public interface ITextMeasure
{
    float Measure(string text, float px, bool bold);
}

/// <summary>Half the pixel size per UTF-16 unit: the stand-in measure of a run without fonts.</summary>
public sealed class HalfEmTextMeasure : ITextMeasure
{
    public float Measure(string text, float px, bool bold) => text.Length * px * 0.5f;
}

public static class TextLayout
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>The lines of the text at the width, and the widths for which every break comes out the
    /// same: each word joined to its line measured at most <see cref="WidthRange.From"/>, each word that
    /// began a new line would have made it wider than <see cref="WidthRange.Below"/>.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure, out WidthRange holds)
    {
        var lines = new List<string>();
        float from = float.NegativeInfinity, below = float.PositiveInfinity;
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var words = paragraph.Split(' ');
            var current = "";
            var started = false;
            foreach (var word in words)
            {
                if (!started) { current = word; started = true; continue; }
                var candidate = current + " " + word;
                var w = measure(candidate);
                if (w > maxWidth)
                {
                    below = MathF.Min(below, w);
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    from = MathF.Max(from, w);
                    current = candidate;
                }
            }
            lines.Add(current);
        }
        holds = new WidthRange(from, below);
        return lines;
    }

    /// <summary>Lines with their top-left corners in screen pixels (y down) inside the box, and the box
    /// widths over which the same lines hold (see Wrap): a box that only moves or resizes within them
    /// needs <see cref="MoveInto"/>, not a new layout.</summary>
    public static List<PlacedLine> Place(string text, Rect box, float fontSize, TextAnchor alignment, Func<string, float> measure, out WidthRange holds)
    {
        var lines = Wrap(text, box.width, measure, out holds);
        var placed = new List<PlacedLine>(lines.Count);
        foreach (var line in lines) placed.Add(new PlacedLine(line, 0, 0, measure(line)));
        MoveInto(placed, box, fontSize, alignment);
        return placed;
    }

    /// <summary>Moves placed lines into a new box, keeping their text and widths.</summary>
    public static void MoveInto(List<PlacedLine> lines, Rect box, float fontSize, TextAnchor alignment)
    {
        var lineHeight = fontSize * LineSpacing;
        var blockHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + fontSize;
        var (h, v) = Split(alignment);
        var top = v switch
        {
            0 => box.y,
            1 => box.y + (box.height - blockHeight) / 2f,
            _ => box.y + box.height - blockHeight,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var w = lines[i].Width;
            var x = h switch
            {
                0 => box.x,
                1 => box.x + (box.width - w) / 2f,
                _ => box.x + box.width - w,
            };
            lines[i] = lines[i] with { X = x, Y = top + i * lineHeight };
        }
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts.</summary>
    static (int h, int v) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);
}
