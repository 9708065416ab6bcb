namespace Wakaremichi.Hosting;

/// <summary>
/// Why the game does not start, in the player's words: what is wrong, the folder or file it is
/// about, and what to do next. The window shows these (its message, or the system's box); stderr
/// has them beside the English line. Short lines, so they fit the smallest window.
/// </summary>
public static class StartFailures
{
    /// <summary>The way out the window adds below a message it shows in its own window.</summary>
    public const string CloseHint = "（キーを押すと閉じます）";

    /// <summary>For a start that stops without a message of its own.</summary>
    public const string Unknown = "ゲームを始められませんでした。";

    /// <summary>A catalogue or the game's own settings file that cannot be used: only a new copy of the game mends it.</summary>
    public static string BrokenData(string file) =>
        Lines("ゲームのデータが壊れているため、始められません。", "", file, "", "ゲームを入れ直してください。");

    /// <summary>The player's settings.json that cannot be read; it is left as it is.</summary>
    public static string BrokenSettings(string file) =>
        Lines("設定ファイルが読めないため、始められません。", "", file, "", "ファイルを直すか、ほかのフォルダーへ動かしてください。動かすと初期の設定で始まります。");

    /// <summary>The save folder cannot be made or written (a file in its place, no permission).</summary>
    public static string UnusableFolder(string folder, bool denied) =>
        Lines(denied ? "セーブデータのフォルダーに書き込めないため、始められません。" : "セーブデータのフォルダーが使えないため、始められません。",
            "", folder, "", "書き込めるフォルダーを --data-dir で指定して起動してください。");

    /// <summary>The save is there but cannot be opened.</summary>
    public static string UnopenableSave(string folder) =>
        Lines("セーブデータを開けないため、始められません。", "", folder, "",
            "ファイルを読めるようにするか、--data-dir でほかのフォルダーを指定して起動してください。");

    /// <summary>
    /// The file a catalogue's message names first ("data/items.json: …"), under the assets folder;
    /// the assets folder itself when the message names none.
    /// </summary>
    public static string CatalogueFile(string assetsDir, string message)
    {
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        string first = colon > 0 ? message[..colon] : "";
        return first.EndsWith(".json", StringComparison.Ordinal) && !Path.IsPathRooted(first)
            ? Path.GetFullPath(Path.Combine(assetsDir, first))
            : assetsDir;
    }

    /// <summary>What the game's own message window shows: the message, and how the window closes.</summary>
    public static string ForWindow(string message) => message + "\r\n\r\n" + CloseHint;

    /// <summary>The lines of a message as stderr shows them: one after the other, no empty ones.</summary>
    public static IEnumerable<string> ForTerminal(string message) =>
        message.Split(["\r\n", "\n"], StringSplitOptions.RemoveEmptyEntries).Where(line => line != CloseHint);

    private static string Lines(params string[] lines) => string.Join("\r\n", lines);
}
