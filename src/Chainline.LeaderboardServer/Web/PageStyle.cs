/*
 * Holds the stylesheet as text inside the program and derives from it the bytes, the hash and the
 * address it is linked by. The fields build on one another in the order they stand: Text gives
 * Bytes, Bytes gives Version, and Path and Version give Href. PageWriter links Href in the page's
 * head, and the class names it writes, such as seal, word, vh and lvl, must agree with the
 * selectors here. The icons drawn as data URLs carry their colours as literals, because custom
 * properties do not reach into such an image, so a change of --accent or --seal-ink has to be
 * repeated in them.
 */
using System.IO.Hashing;
using System.Text;

namespace Chainline.LeaderboardServer.Web;

/// <summary>
/// The page's one stylesheet, served from the service itself so the page's policy can allow styles from
/// here only. Its address carries a hash of its text, so browsers may keep it for long: a changed sheet
/// has a new address.
/// </summary>
internal static class PageStyle
{
    // Colours: every pair of text and ground is 4.5:1 or better: ink on white 16.6:1 and on the row
    // band 15.2:1, muted text 7.8:1 and 7.1:1, white on the header's blue 6.5:1, the seal's green 6.8:1,
    // links in blue 6.5:1 on white and 5.9:1 on the band, a command's ink on its grey 13.7:1.
    public const string Text = """
        :root { color-scheme: light; --ink: #1b1f24; --muted: #4a5361; --line: #d5dae1; --band: #f3f5f8; --accent: #1d5fa8; --seal-ink: #0d5f2c; --seal-ground: #e3f4e8; --code: #e6eaf0; }
        * { box-sizing: border-box; }
        html { -webkit-text-size-adjust: 100%; text-size-adjust: 100%; }
        body { margin: 0; font: 16px/1.45 system-ui, -apple-system, "Segoe UI", "Noto Sans", "Noto Sans Arabic", "Noto Sans Hebrew", "WenQuanYi Micro Hei", sans-serif, "Noto Color Emoji"; color: var(--ink); background: #ffffff; }
        header { background: var(--accent); color: #ffffff; padding: 0.75rem 1rem 0; }
        header h1, header nav { max-width: 50rem; margin-inline: auto; }
        header h1 { margin-block: 0 0.5rem; font-size: 1.25rem; font-weight: 700; }
        header nav ul { display: flex; flex-wrap: wrap; gap: 0.25rem; margin: 0; padding: 0; list-style: none; }
        header nav a { display: block; padding: 0.5rem 0.75rem; color: #ffffff; text-decoration: none; border-radius: 0.4rem 0.4rem 0 0; font-weight: 600; }
        header nav a:hover, header nav a:focus-visible { text-decoration: underline; }
        header nav a[aria-current="page"] { background: #ffffff; color: var(--ink); }
        main { max-width: 52rem; margin: 0 auto; padding: 1rem; }
        .sub ul { display: flex; flex-wrap: wrap; gap: 0.375rem; margin: 0 0 1rem; padding: 0; list-style: none; }
        .sub a { display: block; min-width: 2.75rem; padding: 0.375rem 0.625rem; border: 1px solid var(--line); border-radius: 999px; color: var(--accent); text-align: center; text-decoration: none; }
        .sub a[aria-current="page"] { background: var(--accent); border-color: var(--accent); color: #ffffff; font-weight: 600; }
        .sub h2 { font-size: 0.875rem; font-weight: 600; color: var(--muted); margin: 0 0 0.375rem; }
        a:focus-visible { outline: 3px solid #f2b400; outline-offset: 2px; }
        .table-wrap { overflow-x: auto; }
        table { width: 100%; border-collapse: collapse; font-variant-numeric: tabular-nums; }
        caption { text-align: start; font-size: 1.125rem; font-weight: 700; padding: 0 0 0.5rem; }
        caption span { display: block; font-size: 0.875rem; font-weight: 400; color: var(--muted); }
        th, td { padding: 0.5rem 0.5rem; border-bottom: 1px solid var(--line); vertical-align: baseline; }
        thead th { text-align: start; font-size: 0.8125rem; text-transform: uppercase; letter-spacing: 0.04em; color: var(--muted); border-bottom: 2px solid var(--ink); }
        tbody tr:nth-child(even) { background: var(--band); }
        tbody th { font-weight: 600; text-align: start; overflow-wrap: anywhere; word-break: break-word; }
        .num { width: 1%; text-align: end; white-space: nowrap; padding-inline-start: 1rem; }
        thead th.num { text-align: end; }
        .rank { width: 1%; white-space: nowrap; color: var(--muted); }
        .date { width: 1%; white-space: nowrap; color: var(--muted); padding-inline-start: 1rem; }
        .seal { display: inline-flex; align-items: center; gap: 0.25rem; margin-inline-start: 0.375rem; padding: 0.0625rem 0.4rem; border-radius: 999px; background: var(--seal-ground); color: var(--seal-ink); font-size: 0.75rem; font-weight: 700; line-height: 1.4; white-space: nowrap; vertical-align: 0.1em; }
        .seal::before { content: ""; width: 0.75rem; height: 0.75rem; flex: none; background: url("data:image/svg+xml,%3Csvg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 12 12'%3E%3Cpath d='M2.2 6.4l2.5 2.4 5.1-5.6' fill='none' stroke='%230d5f2c' stroke-width='2' stroke-linecap='round' stroke-linejoin='round'/%3E%3C/svg%3E") center / contain no-repeat; }
        .run { width: 1%; white-space: nowrap; padding-inline-start: 1rem; }
        .run a { color: var(--accent); font-weight: 600; }
        .run details { position: relative; margin-top: 0.125rem; }
        .run summary { cursor: pointer; color: var(--accent); font-size: 0.875rem; }
        /* The command opens over the rows below, at its own width, and a click selects all of it for copying. */
        .run code { position: absolute; inset-inline-end: 0; top: 100%; z-index: 1; width: max-content; max-width: min(34rem, calc(100vw - 1.5rem)); margin-top: 0.25rem; padding: 0.5rem 0.625rem; border: 1px solid var(--line); box-shadow: 0 0.25rem 0.75rem rgb(0 0 0 / 0.2); white-space: normal; overflow-wrap: anywhere; user-select: all; -webkit-user-select: all; }
        code { font: 0.8125rem/1.4 ui-monospace, "DejaVu Sans Mono", "Noto Sans Mono", monospace; background: var(--code); border-radius: 0.25rem; }
        .legend code { padding: 0 0.25rem; }
        .empty { padding: 2rem 0; color: var(--muted); }
        .pager ul { display: flex; flex-wrap: wrap; justify-content: space-between; gap: 0.5rem; margin: 1rem 0; padding: 0; list-style: none; }
        .pager a { display: inline-block; padding: 0.5rem 0.875rem; border: 1px solid var(--line); border-radius: 0.4rem; color: var(--accent); text-decoration: none; font-weight: 600; }
        .pager .here { padding: 0.5rem 0; color: var(--muted); }
        .legend, footer { font-size: 0.875rem; color: var(--muted); }
        footer { max-width: 52rem; margin: 0 auto; padding: 0 1rem 1.5rem; }
        .vh { position: absolute; width: 1px; height: 1px; overflow: hidden; clip: rect(0 0 0 0); clip-path: inset(50%); white-space: nowrap; }
        @media (max-width: 40rem) {
            body { font-size: 15px; }
            main { padding: 0.75rem 0.5rem; }
            th, td { padding: 0.5rem 0.3rem; }
            .num, .date, .run { padding-inline-start: 0.5rem; }
            footer { padding: 0 0.5rem 1rem; }
            .date { font-size: 0.8125rem; }
            .seal .word { position: absolute; width: 1px; height: 1px; overflow: hidden; clip: rect(0 0 0 0); clip-path: inset(50%); white-space: nowrap; }
            .seal { padding: 0.1875rem; }
            .run .word { position: absolute; width: 1px; height: 1px; overflow: hidden; clip: rect(0 0 0 0); clip-path: inset(50%); white-space: nowrap; }
            .run a { display: inline-block; width: 1.5rem; height: 1.5rem; background: url("data:image/svg+xml,%3Csvg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 16 16'%3E%3Cpath d='M8 2v8M4.5 6.8 8 10.3l3.5-3.5M3 13.5h10' fill='none' stroke='%231d5fa8' stroke-width='2' stroke-linecap='round' stroke-linejoin='round'/%3E%3C/svg%3E") center / 1.125rem no-repeat; }
            .run summary { min-width: 1.5rem; min-height: 1.5rem; }
        }
        /* A phone held upright: the level gives way, so the names keep room to be read. */
        @media (max-width: 30rem) {
            .lvl { display: none; }
        }
        """;

    /// <summary>
    /// The sheet in UTF-8 without a byte order mark, encoded once when the class is initialised and
    /// then shared. Callers must only read it: readonly guards the reference, not the elements, and
    /// a write would leave Version describing bytes that are gone. The raw string drops the
    /// indentation of its closing quotes but keeps the line endings of the source, so a build from
    /// CRLF sources gives other bytes, and with them another Version, than a build from LF sources.
    /// </summary>
    public static readonly byte[] Bytes = Encoding.UTF8.GetBytes(Text);

    /// <summary>A short hash of the sheet, in its address and as its ETag.</summary>
    public static readonly string Version = Convert.ToHexStringLower(XxHash3.Hash(Bytes))[..12];

    /// <summary>
    /// The address without its query, the same for each state of the sheet; only the v value that
    /// Href adds tells one state from the next. It names no host, so a browser resolves it against
    /// the one the page came from. Static fields are filled from top to bottom, and this one is
    /// readonly rather than const, so it must stay above Href: moved below, it would still be null
    /// when Href is built, and the link would shrink to "?v=" and the hash, which leads back to the
    /// page itself.
    /// </summary>
    public static readonly string Path = "/static/leaderboard.css";

    /// <summary>
    /// The address for links: Path, "?v=" and the 12 digits of Version, 38 characters in all.
    /// XxHash3 gives 64 bits, or 16 hexadecimal digits, and the first 12 keep 48 of those bits,
    /// enough to tell one sheet from the next; the hash is not a cryptographic one. Changing even a
    /// space in Text gives, in practice, a new address, while a restart with the same text gives
    /// the same one. It must stay below Version, which has to be filled before it is read here.
    /// </summary>
    public static readonly string Href = Path + "?v=" + Version;
}
