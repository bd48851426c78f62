namespace Chainline.Desktop.Rendering;

/// <summary>
/// Maps art names ("blocks/cell") to files under the art folder. Only plain lower-case names are taken,
/// so a name can never reach outside the folder.
/// </summary>
public static class ArtNames
{
    /// <summary>Environment variable naming another art folder (an artist previewing work in progress).</summary>
    public const string ROOT_VARIABLE = "CHAINLINE_ART_DIR";

    public static string DefaultRoot =>
        Environment.GetEnvironmentVariable(ROOT_VARIABLE) is { Length: > 0 } dir
            ? Path.GetFullPath(dir)
            : Path.Combine(AppContext.BaseDirectory, "Assets", "Art");

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '/' || name[^1] == '/')
        {
            return false;
        }
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
            foreach (char c in part)
            {
                if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-' or '.'))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The file of a valid name, or none.</summary>
    public static string? PathOf(string root, string name) =>
        IsValid(name) ? Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar) + ".svg") : null;

    public static bool Exists(string name, string? root = null) =>
        PathOf(root ?? DefaultRoot, name) is string p && File.Exists(p);
}
