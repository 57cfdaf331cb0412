namespace Engine.Raylib;

/// <summary>Breaks a message into lines that fit a width, for text drawn without a layout (the start-up failure).</summary>
public static class TextWrap
{
    /// <summary>
    /// Lines of <paramref name="text"/>, each one that <paramref name="fits"/>, broken between words; a word too long
    /// for a line of its own (a file path) is broken after a '/' where it can be, else anywhere.
    /// </summary>
    public static string[] Lines(string text, Func<string, bool> fits)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var piece in Pieces(word, fits))
            {
                var joined = line.Length == 0 ? piece : line + " " + piece;
                if (line.Length > 0 && !fits(joined))
                {
                    lines.Add(line);
                    joined = piece;
                }

                line = joined;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return [.. lines];
    }

    private static IEnumerable<string> Pieces(string word, Func<string, bool> fits)
    {
        while (!fits(word) && word.Length > 1)
        {
            var end = 1;
            while (end < word.Length && fits(word[..(end + 1)]))
            {
                end++;
            }

            var slash = word.LastIndexOf('/', end - 1, end);
            var cut = slash > 0 ? slash + 1 : end;
            yield return word[..cut];
            word = word[cut..];
        }

        yield return word;
    }
}
