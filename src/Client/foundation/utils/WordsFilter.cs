using System.Text;
using Engine;

namespace Utils;

/// <summary>
/// Masks the words of a dictionary file (one word per line) in a text. Width forms and case are
/// folded before comparing, and characters other than CJK ideographs, digits and Latin letters
/// between a word's letters are skipped, so "b.a.d" matches "bad". Not thread-safe.
/// </summary>
public class WordsFilter
{
    public sealed class WordGroup
    {
        /// <summary>Words starting with the group's character, longest first.</summary>
        public readonly List<string> words = new List<string>();
    }

    private readonly WordGroup[] __groups = new WordGroup[65535];

    public readonly List<string> IllegalWords = new List<string>();

    public string text;

    public WordsFilter()
    {
    }

    public WordsFilter(string dictionaryPath)
    {
        if (File.Exists(dictionaryPath))
            AddWords(File.ReadAllLines(dictionaryPath, Encoding.UTF8));
        else
            PlatformLog.Warning("word filter dictionary " + dictionaryPath + " does not exist; nothing is filtered");
    }

    public static char Normalize(char c)
    {
        if (c == '\u3000')
            c = ' ';
        else if (c >= '\uFF01' && c <= '\uFF5E')
            c = (char)(c - 0xFEE0);
        return char.ToLowerInvariant(c);
    }

    public static string Normalize(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            sb.Append(Normalize(c));
        return sb.ToString();
    }

    private static bool IsSignificant(char c) => (c >= '\u4E00' && c <= '\u9FA5') || char.IsAsciiDigit(c) || char.IsAsciiLetter(c);

    public void AddWords(IEnumerable<string> lines)
    {
        var words = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var w = Normalize(line.Trim('\r', '\n'));
            if (w.Length > 0 && w[0] < 65535)
                words.Add(w);
        }
        foreach (var w in words)
        {
            var g = __groups[w[0]] ??= new WordGroup();
            if (!g.words.Contains(w))
                g.words.Add(w);
        }
        foreach (var g in __groups)
            g?.words.Sort((a, b) => b.Length != a.Length ? b.Length - a.Length : string.CompareOrdinal(a, b));
    }

    public string Filter(char replaceChar) => text = Filter(text, replaceChar);

    public string Filter(string source, char replaceChar)
    {
        IllegalWords.Clear();
        if (string.IsNullOrEmpty(source))
            return source;
        var chars = source.ToCharArray();
        var matched = new List<int>();
        int i = 0;
        while (i < chars.Length)
        {
            char c = Normalize(source[i]);
            var group = c < 65535 ? __groups[c] : null;
            int end = -1;
            if (group != null)
            {
                foreach (var word in group.words)
                {
                    end = Match(source, i, word, matched);
                    if (end > 0)
                        break;
                }
            }
            if (end > 0)
            {
                foreach (var p in matched)
                    chars[p] = replaceChar;
                IllegalWords.Add(source.Substring(i, end - i));
                i = end;
            }
            else
            {
                i++;
            }
        }
        return new string(chars);
    }

    /// <summary>The end of the match of <paramref name="word"/> at <paramref name="start"/>, or -1; the matched positions go to <paramref name="positions"/>.</summary>
    private static int Match(string s, int start, string word, List<int> positions)
    {
        positions.Clear();
        positions.Add(start);
        int k = 1, j = start + 1;
        while (k < word.Length && j < s.Length)
        {
            char ch = Normalize(s[j]);
            if (ch == word[k])
            {
                positions.Add(j);
                k++;
                j++;
            }
            else if (!IsSignificant(ch))
            {
                j++;
            }
            else
            {
                return -1;
            }
        }
        return k == word.Length ? j : -1;
    }
}

/// <summary>The shared filter over the dictionary file in the working folder.</summary>
public static class WordsFilterStr
{
    /// <summary>The dictionary file; by default "WordsFilter.txt" in the process's working folder.</summary>
    public static string DictionaryPath = Path.Combine(Directory.GetCurrentDirectory(), "WordsFilter.txt");

    private static WordsFilter __filter;
    private static readonly object __lock = new object();

    public static string GetResultStr(string SourctStr)
    {
        if (SourctStr == null)
            return null;
        lock (__lock)
        {
            __filter ??= new WordsFilter(DictionaryPath);
            return __filter.Filter(SourctStr.Trim(), '*');
        }
    }
}
