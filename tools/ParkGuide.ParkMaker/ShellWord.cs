namespace ParkGuide.ParkMaker;

/// <summary>A word for a POSIX shell command line: as it is when it holds nothing the shell acts on, else in single quotes.</summary>
public static class ShellWord
{
    public static string Quote(string word)
    {
        if (word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "-_./=:,+@%".Contains(c))) return word;
        // Inside single quotes nothing is special; a quote itself is closed, escaped and reopened.
        return "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
    }
}
