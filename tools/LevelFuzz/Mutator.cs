/*
 * Turns one level file into a damaged one by applying one to four random edits to a byte list.
 * Each round of Mutate draws a position and one of twelve equally likely cases, and later rounds
 * can hit what earlier ones inserted. ReplaceNumber and Repeat do the work for two of the cases.
 * Nothing is kept between calls: the result depends on the file, the corpus and the caller's
 * Random, so adding or reordering a draw, a case or a list entry changes what an existing seed
 * produces.
 */
using System.Text;

namespace MarblePeakRun.Tools.LevelFuzz;

/// <summary>
/// Damages a level file at random, the way a bad disk, a half-finished download or a hostile hand
/// would: bit flips, cuts, lost and repeated spans, splices of other levels, stray markup, extreme
/// numbers, deep nesting and broken packed layer data. The same seed gives the same damage.
/// </summary>
internal static class Mutator
{
    /// <summary>
    /// Whole elements and loose fragments are mixed on purpose of the draw: a token goes in at any
    /// byte, so it may open something that is not closed or split a name or number.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "<", ">", "</", "/>", "<!--", "-->", "<![CDATA[", "]]>", "&amp;", "&#0;", "&#xD800;", "&bogus;", "\"", "'", "=",
        "<?pi x?>", "<!DOCTYPE map [<!ENTITY a \"aaaaaaaaaa\">]>", "\uFEFF", "\u2028", "\t", "\r", "\r\n", "\n", ",", ",,", " ",
        "<layer name=\"Tile Layer 1\">", "<layer name=\"Tile Layer 2\"/>", "</layer>", "<data encoding=\"csv\">", "<data>",
        "<data encoding=\"base64\">", "<data encoding=\"base64\" compression=\"zlib\">", "<data encoding=\"base64\" compression=\"gzip\">",
        "<data encoding=\"base64\" compression=\"zstd\">", "</data>", "<tile gid=\"3\"/>", "<tile/>",
        "<chunk x=\"2147483647\" y=\"-2147483648\" width=\"0\" height=\"1\">", "<chunk x=\"-3\" y=\"4\" width=\"7\" height=\"2\">", "</chunk>",
        "<object gid=\"4294967295\" x=\"-2147483648\" y=\"2147483647\"/>", "<object x=\"1\" y=\"2\"/>", "<object gid=\"7\" x=\"1.5\" y=\"2\"/>",
        "<objectgroup>", "</objectgroup>", "<map width=\"-1\" height=\"2147483647\">", "<map width=\"0\" height=\"0\"/>",
        "<map width=\"1000\" height=\"200\">", "<properties><property name=\"p\" value=\"1\"/></properties>",
        "0", "1", "-1", "+7", "72", "73", "2147483647", "2147483648", "2147483649", "3221225475", "4294967295", "4294967296",
        "99999999999999999999", "0x10", "1e3", "eJw=", "H4sIAAAAAAAA", "AAAA", "////", "=",
    ];

    private static readonly string[] Numbers =
        ["0", "-1", "2147483647", "-2147483648", "2147483648", "4294967295", "4294967296", "1073741825", "536870913", "99999999999", "00000000000000000000001", ""];

    /// <summary>
    /// Works on a copy, so the file and corpus arrays stay unchanged and can be shared between
    /// threads. The corpus must not be empty, because the splice case indexes it.
    /// </summary>
    public static byte[] Mutate(byte[] file, byte[][] corpus, Random random)
    {
        var data = new List<byte>(file);
        int count = 1 + random.Next(4);
        // An edit can remove everything; the loop then stops, since the number case needs at least
        // one byte to pick from.
        for (int m = 0; m < count && data.Count > 0; m++)
        {
            // The range includes Count itself, so an insertion can land after the last byte. Cases
            // that change a byte in place have to test for that position first.
            int at = random.Next(data.Count + 1);
            switch (random.Next(12))
            {
                case 0:
                    if (at < data.Count)
                    {
                        data[at] ^= (byte)(1 << random.Next(8));
                    }
                    break;
                case 1:
                    if (at < data.Count)
                    {
                        data[at] = (byte)random.Next(256);
                    }
                    break;
                case 2:
                    // Position 0 empties the file, and a position at the end cuts nothing.
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 3:
                    data.RemoveRange(at, Math.Min(data.Count - at, random.Next(1, 2000)));
                    break;
                case 4:
                    {
                        int length = Math.Min(data.Count - at, random.Next(1, 4000));
                        // GetRange copies, so the span stays intact while the list grows, even
                        // when the new place lies inside the span.
                        var span = data.GetRange(at, length);
                        data.InsertRange(random.Next(data.Count + 1), span);
                        break;
                    }
                case 5:
                // Shares its body with the case above, so a token is inserted in two of twelve
                // draws.
                case 6:
                    data.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
                case 7:
                    ReplaceNumber(data, random);
                    break;
                case 8:
                    {
                        var other = corpus[random.Next(corpus.Length)];
                        int from = random.Next(other.Length);
                        int length = Math.Min(other.Length - from, random.Next(1, 6000));
                        data.InsertRange(at, new ArraySegment<byte>(other, from, length));
                        break;
                    }
                case 9:
                    {
                        // Nesting, now and then very deep.
                        int depth = random.Next(10) == 0 ? random.Next(1000, 120_000) : random.Next(1, 200);
                        string tag = random.Next(2) == 0 ? "b" : "objectgroup";
                        // Only opening tags are written. The deepest case, 119,999 times the 13
                        // bytes of "<objectgroup>", adds about 1.5 million bytes.
                        data.InsertRange(at, Encoding.UTF8.GetBytes(Repeat("<" + tag + ">", depth)));
                        break;
                    }
                case 10:
                    {
                        // A span repeated until the file grows large (a level padded to hurt).
                        int length = Math.Min(data.Count - at, random.Next(1, 200));
                        // Nothing is left to repeat at the very end of the data, and a zero length
                        // would make the division below throw.
                        if (length == 0)
                        {
                            break;
                        }
                        var span = data.GetRange(at, length).ToArray();
                        // Caps the growth at 3,000,000 bytes per edit: a span of 199 bytes is
                        // repeated at most 15,075 times, which makes 2,999,925 bytes.
                        int times = Math.Min(random.Next(2, 20_000), 3_000_000 / length);
                        var grown = new byte[length * times];
                        for (int t = 0; t < times; t++)
                        {
                            span.CopyTo(grown, t * length);
                        }
                        data.InsertRange(at, grown);
                        break;
                    }
                default:
                    // Invalid or overlong UTF-8 sequences.
                    byte[][] bad = [[0xC0, 0x80], [0xED, 0xA0, 0x80], [0xFF], [0xE2, 0x82], [0xF4, 0x90, 0x80, 0x80]];
                    data.InsertRange(at, bad[random.Next(bad.Length)]);
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>Replaces the digits of one number (a gid, a size, a coordinate) with an extreme one.</summary>
    private static void ReplaceNumber(List<byte> data, Random random)
    {
        // Random probing with a limit, so a file with few or no digits can't hold the loop
        // forever. When all 20 probes miss, this edit changes nothing.
        for (int tries = 0; tries < 20; tries++)
        {
            int at = random.Next(data.Count);
            if (data[at] is < (byte)'0' or > (byte)'9')
            {
                continue;
            }
            // Widens the hit to the whole run of digits, so 1234 is replaced as one number
            // whichever digit was hit. A minus sign is not part of the run: -5 replaced with -1
            // becomes --1.
            int start = at;
            while (start > 0 && data[start - 1] is >= (byte)'0' and <= (byte)'9')
            {
                start--;
            }
            int end = at;
            while (end < data.Count && data[end] is >= (byte)'0' and <= (byte)'9')
            {
                end++;
            }
            data.RemoveRange(start, end - start);
            data.InsertRange(start, Encoding.ASCII.GetBytes(Numbers[random.Next(Numbers.Length)]));
            return;
        }
    }

    private static string Repeat(string text, int times) => new StringBuilder(text.Length * times).Insert(0, text, times).ToString();
}
