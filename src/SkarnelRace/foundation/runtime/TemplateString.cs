namespace Shell.Tools.Class;

/// <summary>Fills "{{key}}" placeholders. Keys and values are plain text: nothing in them is a pattern.</summary>
public static class TemplateString
{
    public static string replace(string input, Dictionary<string, string> replacement, Func<string, string> templatePredica = null)
    {
        if (input == null || replacement == null) return input;
        string text = input;
        // One key after another: a value holding a later key's placeholder is filled too.
        foreach (var (key, value) in replacement)
        {
            string pattern = templatePredica != null ? templatePredica(key) : "{{" + key + "}}";
            if (string.IsNullOrEmpty(pattern)) continue;
            text = text.Replace(pattern, value ?? string.Empty, StringComparison.Ordinal);
        }
        return text;
    }
}

/// <summary>Fills the placeholders of a text asset and writes the result to a file.</summary>
public static class TemplateFile
{
    /// <summary>Reads a text asset by resource path. Until the engine loads resources, files under the output's Resources folder.</summary>
    internal static Func<string, string> LoadTextAsset = path =>
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", path);
        return File.ReadAllText(File.Exists(file) || Path.HasExtension(file) ? file : file + ".txt");
    };

    public static string replace(string inputFile, string outputFile, Dictionary<string, string> replacement, Func<string, string> templatePredica = null)
    {
        string result = TemplateString.replace(LoadTextAsset(inputFile), replacement, templatePredica);
        File.WriteAllText(outputFile, result);
        return result;
    }
}
