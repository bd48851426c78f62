/*
 * Finds an installed font file that covers a given character by calling the native fontconfig
 * library. Match takes the lock, loads the configuration on the first question and passes the
 * search to MatchNow, which builds a pattern, lets fontconfig pick the closest face and checks
 * that face before returning its path and index. The loaded configuration and the failure flag are
 * static, so the whole process shares them, and both are touched only under the lock. Once loading
 * fails, the flag stays set and later questions return null without another native call.
 */
using System.Runtime.InteropServices;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Asks the system's font configuration (Linux and other Unix desktops) which installed file has a
/// character. The library is looked up when first needed; a system without it simply finds nothing.
/// </summary>
public static partial class Fontconfig
{
    private const string LIBRARY = "libfontconfig.so.1";
    private const int MATCH_PATTERN = 0;
    /// <summary>
    /// Zero means success for FcFontMatch and the FcPatternGet calls, while FcCharSetHasChar
    /// answers zero for no.
    /// </summary>
    private const int RESULT_MATCH = 0;
    private static readonly Lock Gate = new();
    /// <summary>
    /// Zero until the first successful load, then kept and reused by each later match.
    /// </summary>
    private static IntPtr config;
    private static bool unavailable;

    /// <summary>Whether the font configuration can be asked at all: false off Linux, or once its library failed to load.</summary>
    public static bool Available
    {
        get
        {
            lock (Gate)
            {
                // Before the first Match this can be true on a system without the library, since
                // only a load attempt sets the flag.
                return !unavailable && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
            }
        }
    }

    /// <summary>
    /// The file and face index of the best installed match for <paramref name="codepoint"/> in the family
    /// asked for (none: the system's default), or nothing when no installed face has the character.
    /// </summary>
    public static (string file, int index)? Match(int codepoint, string? family, int weight)
    {
        // Held through the native calls too, so a caller arriving during the first load waits for
        // it instead of loading a second configuration.
        lock (Gate)
        {
            if (unavailable || !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            {
                return null;
            }
            try
            {
                if (config == IntPtr.Zero)
                {
                    config = FcInitLoadConfigAndFonts();
                    if (config == IntPtr.Zero)
                    {
                        unavailable = true;
                        return null;
                    }
                }
                return MatchNow(codepoint, family, weight);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // The library is bound at the first native call, so its absence shows up here and
                // not at startup. Remembering it avoids repeating a failed lookup for each
                // character.
                unavailable = true;
                return null;
            }
        }
    }

    private static (string file, int index)? MatchNow(int codepoint, string? family, int weight)
    {
        IntPtr pattern = FcPatternCreate();
        IntPtr charset = FcCharSetCreate();
        IntPtr match = IntPtr.Zero;
        try
        {
            _ = FcCharSetAddChar(charset, (uint)codepoint);
            _ = FcPatternAddCharSet(pattern, "charset", charset);
            // Without a family the pattern carries only the character and weight, and the
            // substitutions below supply the default family.
            if (family is not null)
            {
                _ = FcPatternAddString(pattern, "family", family);
            }
            // Passed on unchanged, so the caller must use fontconfig's own scale, where regular is
            // 80 and bold is 200, not 400 and 700.
            _ = FcPatternAddInteger(pattern, "weight", weight);
            // Both substitutions must run before FcFontMatch: first the configuration's rules,
            // then defaults for whatever is still unset.
            _ = FcConfigSubstitute(config, pattern, MATCH_PATTERN);
            FcDefaultSubstitute(pattern);
            match = FcFontMatch(config, pattern, out int result);
            if (match == IntPtr.Zero || result != RESULT_MATCH)
            {
                return null;
            }
            // The best match is not always one that has the character: check before using it.
            if (FcPatternGetCharSet(match, "charset", 0, out IntPtr has) != RESULT_MATCH || FcCharSetHasChar(has, (uint)codepoint) == 0)
            {
                return null;
            }
            if (FcPatternGetString(match, "file", 0, out IntPtr file) != RESULT_MATCH || file == IntPtr.Zero)
            {
                return null;
            }
            // A file without an index counts as face 0; the third face of a collection gives index
            // 2.
            int index = FcPatternGetInteger(match, "index", 0, out int i) == RESULT_MATCH ? i : 0;
            // The native string belongs to the match, so it is copied into a managed one before
            // the finally block destroys its owner.
            string? path = Marshal.PtrToStringUTF8(file);
            return path is null ? null : (path, index);
        }
        finally
        {
            // Early returns pass through here as well. The pattern holds its own reference to the
            // charset, so the one created above is released separately.
            if (match != IntPtr.Zero)
            {
                FcPatternDestroy(match);
            }
            FcPatternDestroy(pattern);
            FcCharSetDestroy(charset);
        }
    }

    [LibraryImport(LIBRARY)]
    private static partial IntPtr FcInitLoadConfigAndFonts();

    [LibraryImport(LIBRARY)]
    private static partial IntPtr FcPatternCreate();

    [LibraryImport(LIBRARY)]
    private static partial void FcPatternDestroy(IntPtr pattern);

    [LibraryImport(LIBRARY)]
    private static partial IntPtr FcCharSetCreate();

    [LibraryImport(LIBRARY)]
    private static partial void FcCharSetDestroy(IntPtr charset);

    [LibraryImport(LIBRARY)]
    private static partial int FcCharSetAddChar(IntPtr charset, uint c);

    [LibraryImport(LIBRARY)]
    private static partial int FcCharSetHasChar(IntPtr charset, uint c);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternAddCharSet(IntPtr pattern, string name, IntPtr charset);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternAddString(IntPtr pattern, string name, string value);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternAddInteger(IntPtr pattern, string name, int value);

    [LibraryImport(LIBRARY)]
    private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);

    [LibraryImport(LIBRARY)]
    private static partial void FcDefaultSubstitute(IntPtr pattern);

    [LibraryImport(LIBRARY)]
    private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetCharSet(IntPtr pattern, string name, int n, out IntPtr charset);

    /// <summary>
    /// The value comes out as a raw pointer because the pattern owns it; a marshalled string would
    /// have its native memory freed by the generated code.
    /// </summary>
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(IntPtr pattern, string name, int n, out IntPtr value);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetInteger(IntPtr pattern, string name, int n, out int value);
}
