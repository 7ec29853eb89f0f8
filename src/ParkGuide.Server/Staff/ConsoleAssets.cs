/*
 * Holds the stylesheet and script that the console's pages link to, as constant text. The script
 * rewrites each time element, which arrives as UTC text, in the browser's own zone, and leaves it
 * alone if its date cannot be parsed. On submit of a form marked data-local-time it fills
 * timeZoneOffset with UTC minus local time in minutes, so a browser two hours ahead of UTC sends
 * -120. The offset is taken at the typed start time, not at the moment of sending, so a start
 * beyond a daylight-saving change gets the right one; with no start time, the current moment is
 * used.
 */
namespace ParkGuide.Server.Staff;

/// <summary>The console's one stylesheet and one small script, served from here: no build step, no outside host.</summary>
internal static class ConsoleAssets
{
    /// <summary>
    /// The selectors are tied to the markup in ConsolePages, so a class renamed on one side loses
    /// its style without any error. The badge classes open, closed and delayed are the status
    /// values themselves, and note takes error or done from the kind passed to Note. The current
    /// page's link is found by its aria-current attribute, not by a class. The message class uses
    /// pre-wrap, which keeps the line breaks staff typed but would also show any stray space inside
    /// that element. Below 600 pixels table cells stack as blocks and the column headings are
    /// hidden, so each cell must make sense without its heading.
    /// </summary>
    public const string Css = """
        :root { --ink: #10283a; --sea: #0a5c66; --sea-dark: #07434b; --sand: #f5f1e8; --card: #ffffff; --line: #c9c2b3;
                --warn: #8a1c1c; --ok: #1d5e2c; font-family: "DejaVu Sans", system-ui, sans-serif; }
        * { box-sizing: border-box; }
        body { margin: 0; background: var(--sand); color: var(--ink); font-size: 17px; line-height: 1.45; }
        header { background: var(--ink); color: #fff; padding: 8px 16px; display: flex; flex-wrap: wrap; gap: 8px 20px; align-items: center; }
        header .park { font-weight: bold; font-size: 19px; margin-right: auto; }
        header nav { display: flex; gap: 4px; flex-wrap: wrap; }
        header nav a { color: #fff; text-decoration: none; padding: 12px 14px; min-height: 48px; display: inline-flex; align-items: center; border-radius: 6px; }
        header nav a[aria-current] { background: var(--sea); }
        header form { margin: 0; }
        header button { background: transparent; color: #fff; border: 1px solid #8fb3bf; }
        main { max-width: 960px; margin: 0 auto; padding: 16px; }
        h1 { font-size: 26px; margin: 8px 0 16px; }
        h2 { font-size: 20px; margin: 0 0 8px; overflow-wrap: anywhere; }
        .note { padding: 12px 16px; border-radius: 6px; margin: 0 0 16px; }
        .note.error { background: #fbe4e4; color: var(--warn); border: 1px solid #e3a3a3; }
        .note.done { background: #e2f2e5; color: var(--ok); border: 1px solid #9fcfa9; }
        .card { background: var(--card); border: 1px solid var(--line); border-radius: 8px; padding: 16px; margin: 0 0 12px; }
        ul.rows { list-style: none; padding: 0; margin: 0; }
        label { display: block; font-weight: bold; margin: 0 0 4px; }
        .fields { display: grid; grid-template-columns: repeat(auto-fit, minmax(160px, 1fr)); gap: 12px; align-items: end; }
        input, select, textarea, button { font: inherit; font-size: 17px; }
        input, select, textarea { width: 100%; min-height: 48px; padding: 8px 10px; border: 1px solid #7d7768; border-radius: 6px; background: #fff; color: var(--ink); }
        textarea { min-height: 120px; resize: vertical; }
        button { min-height: 48px; padding: 8px 18px; border-radius: 6px; border: 0; background: var(--sea); color: #fff; cursor: pointer; font-weight: bold; }
        button:hover { background: var(--sea-dark); }
        button.quiet { background: #fff; color: var(--warn); border: 1px solid var(--warn); }
        .now { color: #4a4a40; margin: 0 0 12px; overflow-wrap: anywhere; }
        .badge { display: inline-block; padding: 2px 10px; border-radius: 12px; font-weight: bold; }
        .badge.open { background: #e2f2e5; color: var(--ok); }
        .badge.closed { background: #fbe4e4; color: var(--warn); }
        .badge.delayed { background: #fff1cc; color: #6b4a00; }
        .message { white-space: pre-wrap; overflow-wrap: anywhere; margin: 4px 0 12px; }
        table { width: 100%; border-collapse: collapse; background: var(--card); }
        th, td { text-align: left; padding: 8px 10px; border-bottom: 1px solid var(--line); vertical-align: top; overflow-wrap: anywhere; }
        .login { max-width: 420px; margin: 40px auto; }
        .login .fields { grid-template-columns: 1fr; }
        @media (max-width: 600px) {
          table, thead, tbody, tr, th, td { display: block; }
          thead { display: none; }
          tr { border-bottom: 1px solid var(--line); padding: 8px 0; }
          td { border: 0; padding: 2px 10px; }
        }
        """;

    // Times are written in UTC by the server; the browser shows them in its own zone, and tells
    // the server its zone's offset for a start time typed in local time.
    public const string Script = """
        for (const t of document.querySelectorAll('time[datetime]')) {
          const d = new Date(t.dateTime);
          if (!isNaN(d)) t.textContent = d.toLocaleString([], { dateStyle: 'medium', timeStyle: 'short' });
        }
        for (const form of document.querySelectorAll('form[data-local-time]')) {
          form.addEventListener('submit', () => {
            const start = form.querySelector('input[name=startTime]');
            const offset = form.querySelector('input[name=timeZoneOffset]');
            if (!start || !offset) return;
            const d = start.value ? new Date(start.value) : new Date();
            offset.value = isNaN(d) ? '' : String(d.getTimezoneOffset());
          });
        }
        """;
}
