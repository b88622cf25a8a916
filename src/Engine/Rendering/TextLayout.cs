// TextLayout: breaks a Text widget's string into lines that fit its rectangle's width (at '\n' and
// between words; a word wider than the box stands alone on its line) and places them by the widget's
// alignment. Measuring is passed in, so the layout is the same for any font and testable without one.
namespace MixCrew.Engine;

/// <summary>One placed line: its text and its top-left corner in screen pixels (y down).</summary>
public readonly record struct PlacedLine(string Text, float X, float Y, float Width);

/// <summary>How wide a string is drawn at a pixel size: the font backend's measure.</summary>
public interface ITextMeasure
{
    float Measure(string text, float px, bool bold);
}

public static class TextLayout
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var words = paragraph.Split(' ');
            var current = "";
            var started = false;
            foreach (var word in words)
            {
                var candidate = started ? current + " " + word : word;
                if (started && measure(candidate) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
                started = true;
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>Lines with their top-left corners in screen pixels (y down) inside the box.</summary>
    public static List<PlacedLine> Place(string text, Rect box, float fontSize, TextAnchor alignment, Func<string, float> measure)
    {
        var lines = Wrap(text, box.width, measure);
        var lineHeight = fontSize * LineSpacing;
        var blockHeight = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + fontSize;
        var (h, v) = Split(alignment);
        var top = v switch
        {
            0 => box.y,
            1 => box.y + (box.height - blockHeight) / 2f,
            _ => box.y + box.height - blockHeight,
        };
        var placed = new List<PlacedLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var w = measure(lines[i]);
            var x = h switch
            {
                0 => box.x,
                1 => box.x + (box.width - w) / 2f,
                _ => box.x + box.width - w,
            };
            placed.Add(new PlacedLine(lines[i], x, top + i * lineHeight, w));
        }
        return placed;
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) parts.</summary>
    static (int h, int v) Split(TextAnchor a) => ((int)a % 3, (int)a / 3);
}
