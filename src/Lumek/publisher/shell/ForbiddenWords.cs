using Engine;
using Engine.Content;

/// <summary>The forbidden-word filter for player names, from the text resource "ForbiddenWords".</summary>
public static class ForbiddenWords
{
    public const string ResourceName = "ForbiddenWords";

    private sealed class State
    {
        public readonly HashSet<string> words = new(StringComparer.Ordinal);
        public bool missingLogged;
    }

    private static State S => HostState.Of<State>();

    internal static IReadOnlyCollection<string> words => S.words;

    /// <summary>Fills the list when it is empty (pieces trimmed at both ends).</summary>
    public static void Load()
    {
        var s = S;
        if (s.words.Count > 0) return;
        WordList.Fill(s.words, ResourceName, p => p.Trim(), ref s.missingLogged);
    }

    /// <summary>True when the word contains a listed word; a missing list forbids nothing.</summary>
    public static bool isForbidden(string? word)
    {
        Load();
        return WordList.Matches(S.words, word);
    }

    /// <summary>"****" for a forbidden name, else the name unchanged.</summary>
    public static string CheckedName(string? name) => isForbidden(name) ? "****" : name ?? "";
}

/// <summary>Reading and matching shared by both word filters.</summary>
internal static class WordList
{
    public static void Fill(HashSet<string> words, string resource, Func<string, string> clean, ref bool missingLogged)
    {
        string? text;
        try { text = Resources.TryLoad<TextAsset>(resource)?.Text; }
        catch (ContentException e)
        {
            Log.Error($"forbidden words: \"{resource}\" does not read ({e.Message}); names are not filtered");
            return;
        }
        if (text is null)
        {
            // A name entry must keep working: without the list nothing counts as forbidden.
            if (!missingLogged) Log.Error($"forbidden words: the resource \"{resource}\" is missing; names are not filtered");
            missingLogged = true;
            return;
        }
        foreach (var raw in text.Split(new[] { "\r\n", "\n", "\r" }, StringSplitOptions.None))
        {
            if (raw.Length == 0 || raw.StartsWith("--", StringComparison.Ordinal)) continue;
            foreach (var piece in raw.Split('\u3001'))
            {
                var w = clean(piece);
                if (w.Length > 0) words.Add(w);
            }
        }
    }

    public static bool Matches(HashSet<string> words, string? word)
    {
        if (string.IsNullOrEmpty(word)) return false;
        foreach (var w in words)
            if (word.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static string RemoveWhiteSpace(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
}

namespace Vosk
{
    /// <summary>The shell's copy of the word filter: white space is removed from listed words and from the checked word.</summary>
    public static class ForbiddenWords
    {
        private sealed class State
        {
            public readonly HashSet<string> words = new(StringComparer.Ordinal);
            public bool missingLogged;
        }

        private static State S => HostState.Of<State>();

        internal static IReadOnlyCollection<string> words => S.words;

        public static void Load()
        {
            var s = S;
            if (s.words.Count > 0) return;
            WordList.Fill(s.words, global::ForbiddenWords.ResourceName, WordList.RemoveWhiteSpace, ref s.missingLogged);
        }

        public static bool isForbidden(string? word)
        {
            Load();
            if (string.IsNullOrEmpty(word)) return false;
            return WordList.Matches(S.words, WordList.RemoveWhiteSpace(word));
        }

        public static string CheckedName(string? name, string nameWhileForbiden) => isForbidden(name) ? nameWhileForbiden : name ?? "";
    }
}
