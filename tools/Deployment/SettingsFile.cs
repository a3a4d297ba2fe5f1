using System.Text;

namespace Deployment;

/// <summary>
/// The deployment settings file: lines of <c>Name = value</c> with the names of <see cref="Setting.All"/>;
/// blank lines and lines starting with '#' are ignored; the value is the text after the first '=',
/// without surrounding white space. docs/deployment-settings.md describes it.
/// </summary>
public static class SettingsFile
{
    /// <summary>The largest settings file read: a few dozen short lines need far less.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Reads a settings file; every problem in it is one line of the exception's message.</summary>
    public static DeploymentSettings Read(string path)
    {
        if (Directory.Exists(path)) throw new InvalidDataException($"The settings file '{path}' is a folder.");
        if (!File.Exists(path)) throw new FileNotFoundException($"The settings file '{path}' doesn't exist; ./release --new-settings {path} makes one.", path);
        if (new FileInfo(path).Length > MaxBytes) throw new InvalidDataException($"The settings file '{path}' is over {MaxBytes / 1024} KiB: not a settings file.");
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>The settings in <paramref name="text"/>; <paramref name="path"/> names the file in messages.</summary>
    public static DeploymentSettings Parse(string text, string path)
    {
        var values = new Dictionary<string, string>();
        var problems = new List<string>();
        string[] lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string at = $"{path}:{i + 1}";
            int equals = line.IndexOf('=');
            if (equals < 0)
            {
                problems.Add($"{at}: '{line}' is not Name = value.");
                continue;
            }
            string name = line[..equals].Trim(), value = line[(equals + 1)..].Trim();
            if (Setting.Named(name) is null)
                problems.Add($"{at}: '{name}' is not a setting; the settings are {string.Join(", ", Setting.All.Select(s => s.Name))}.");
            else if (values.ContainsKey(name))
                problems.Add($"{at}: {name} is set a second time.");
            else if (value.Length == 0)
                problems.Add($"{at}: {name} has no value; leave the line out for the development default.");
            else if (name == Setting.ScriptSigningPublicKey.Name && !DeploymentSettings.IsScriptSigningPublicKey(value))
                problems.Add($"{at}: ScriptSigningPublicKey is not the base64 of an ECDSA P-256 public key (SubjectPublicKeyInfo).");
            else
                values[name] = value;
        }
        if (problems.Count > 0) throw new InvalidDataException(string.Join(Environment.NewLine, problems));
        return new DeploymentSettings(values, path);
    }

    /// <summary>The file's text: a heading, then each setting it gives with its comment.</summary>
    public static string Format(DeploymentSettings settings, string heading)
    {
        var text = new StringBuilder();
        foreach (var line in heading.ReplaceLineEndings("\n").Split('\n')) text.Append("# ").Append(line).Append('\n');
        foreach (var setting in Setting.All)
        {
            if (settings[setting] is not string value) continue;
            text.Append('\n').Append("# ").Append(setting.Comment).Append('\n');
            text.Append(setting.Name).Append(" = ").Append(value).Append('\n');
        }
        return text.ToString();
    }
}
