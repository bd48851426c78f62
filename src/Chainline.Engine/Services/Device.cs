using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Chainline.Engine.Services;

/// <summary>Facts about the machine and the installation.</summary>
public sealed class Device
{
    private const string IdFileName = "device-id";

    // The file holds one identifier of 32 characters.
    private const int MAX_ID_FILE_BYTES = 4096;
    private string? uniqueIdentifier;

    public Device(string dataDirectory, string? languageOverride = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        persistentDataPath = Path.GetFullPath(dataDirectory);
        systemLanguage = languageOverride ?? CultureInfo.CurrentUICulture.Name;
        languageForced = languageOverride is not null;
        version = typeof(Device).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            .Split('+')[0] ?? "1.0.0";
    }

    /// <summary>The per-user data directory; created on first use of a file inside it.</summary>
    public string persistentDataPath { get; }

    /// <summary>The application's version text.</summary>
    public string version { get; set; }

    /// <summary>The user interface language as a culture name ("es-ES", "en-GB", "es", ...).</summary>
    public string systemLanguage { get; set; }

    /// <summary>The language was given by the one who started the process (a command-line option), not read from the system.</summary>
    public bool languageForced { get; }

    /// <summary>The operating system and processor architecture.</summary>
    public string deviceModel { get; } = RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;

    /// <summary>
    /// A random identifier made on first use and kept in the data directory, so the same installation
    /// answers the same identifier across runs. When the directory cannot be written the identifier
    /// lives for this process only.
    /// </summary>
    public string deviceUniqueIdentifier => uniqueIdentifier ??= LoadOrCreateIdentifier();

    /// <summary>
    /// The default data directory, where each system keeps a program's per-user files:
    /// %APPDATA%\chainline on Windows, ~/Library/Application Support/chainline on macOS, and
    /// $XDG_DATA_HOME/chainline (else ~/.local/share/chainline) elsewhere; CHAINLINE_DATA_DIR overrides.
    /// </summary>
    public static string DefaultDataDirectory() =>
        DefaultDataDirectory(CurrentPlatform(), Environment.GetEnvironmentVariable,
            folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify), Directory.Exists);

    internal static string DefaultDataDirectory(OSPlatform platform, Func<string, string?> environment,
        Func<Environment.SpecialFolder, string> folderPath, Func<string, bool> directoryExists)
    {
        const string Name = "chainline";
        string? fromEnv = environment("CHAINLINE_DATA_DIR");
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return fromEnv;
        }
        if (platform == OSPlatform.Windows)
        {
            string roaming = Path.Combine(folderPath(Environment.SpecialFolder.ApplicationData), Name);
            // Builds before the release kept the files under %LOCALAPPDATA%: a player who has them there
            // keeps playing on them rather than starting again.
            string earlier = Path.Combine(folderPath(Environment.SpecialFolder.LocalApplicationData), Name);
            return !directoryExists(roaming) && directoryExists(earlier) ? earlier : roaming;
        }
        if (platform == OSPlatform.OSX)
        {
            return Path.Combine(folderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", Name);
        }
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, Name);
        }
        return Path.Combine(folderPath(Environment.SpecialFolder.UserProfile), ".local", "share", Name);
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    private string LoadOrCreateIdentifier()
    {
        string path = Path.Combine(persistentDataPath, IdFileName);
        bool mayWrite = true;
        try
        {
            if (SafeFile.ReadText(path, MAX_ID_FILE_BYTES) is string text && Guid.TryParse(text.Trim(), out Guid parsed))
            {
                return parsed.ToString("N");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file is there but cannot be read now (locked, no right to read): overwriting it would
            // give the player a new identity for good, so this run makes do with one of its own.
            mayWrite = false;
        }
        string id = Guid.NewGuid().ToString("N");
        if (mayWrite)
        {
            TryStore(path, id);
        }
        return id;
    }

    // Written beside the final name and moved over it, so a crash mid-write leaves no half identifier.
    private static void TryStore(string path, string id)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, id + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
