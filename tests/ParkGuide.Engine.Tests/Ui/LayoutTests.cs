/*
 * Checks where the layout puts rects, stacks and wrapped text, and how much measuring that takes.
 * The placement tests build objects on a fresh UiBench, run Idle so that a frame computes the
 * layout, and compare the rects, at first on a 540 by 960 screen. The later text tests call
 * TextMetrics, Label and TextLimits directly without a scene, some with metrics that count the
 * measured characters or hold a worker back.
 */
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.Ui;

public sealed class LayoutTests : IDisposable
{
    private readonly UiBench _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// An edge is its anchor times the parent's size plus its offset, so a negative right offset
    /// moves that edge inwards: in the second row 540 - 16 = 524, less the left edge 16, is 508
    /// wide. Edges crossed at 10 and 5 give width 0, not -5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 0, 0, 0, 540, 960)]
    [InlineData(0, 0, 1, 1, 16, 24, -16, -24, 16, 24, 508, 912)]
    [InlineData(0, 0, 1, 0, 0, 0, 0, 64, 0, 0, 540, 64)]           // top bar
    [InlineData(0, 1, 1, 1, 0, -80, 0, 0, 0, 880, 540, 80)]       // bottom bar
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, -100, -30, 100, 30, 170, 450, 200, 60)]
    [InlineData(0, 0, 0.5f, 1, 0, 0, 0, 0, 0, 0, 270, 960)]       // left half
    [InlineData(0, 0, 0, 0, 10, 10, 5, 5, 10, 10, 0, 0)]          // crossed edges: nothing left
    public void A_rect_is_placed_by_anchors_and_pixel_offsets(float ax0, float ay0, float ax1, float ay1,
        float left, float top, float right, float bottom, float x, float y, float w, float h)
    {
        var o = _ui.Add("Box", null, ax0, ay0, ax1, ay1, left, top, right, bottom);
        _ui.Idle();
        Assert.Equal(new RectF(x, y, w, h), UiBench.RectOf(o));
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_and_follow_a_new_screen_size()
    {
        var panel = _ui.Add("Panel", null, 0, 0, 1, 1, 20, 100, -20, -100);
        // Both x anchors are 1, so the box hangs on the panel's right edge: 520 - 48 = 472, and
        // after the resize 940 - 48 = 892.
        var corner = _ui.Add("Close", panel, 1, 0, 1, 0, -48, 0, 0, 48);
        _ui.Idle();
        Assert.Equal(new RectF(20, 100, 500, 760), UiBench.RectOf(panel));
        Assert.Equal(new RectF(472, 100, 48, 48), UiBench.RectOf(corner));

        _ui.World.Platform.Screen.Width = 960;
        _ui.World.Platform.Screen.Height = 540;
        _ui.Idle();
        Assert.Equal(new RectF(20, 100, 920, 340), UiBench.RectOf(panel));
        Assert.Equal(new RectF(892, 100, 48, 48), UiBench.RectOf(corner));
    }

    [Fact]
    public void A_vertical_stack_lays_out_its_active_children_in_child_order()
    {
        var list = _ui.Add("List", null, 0, 0, 1, 1, 10, 50, -10, 0);
        var stack = list.AddComponent<VerticalStack>();
        stack.Spacing = 4;
        stack.PaddingTop = 6;
        stack.PaddingLeft = 2;
        stack.PaddingRight = 8;
        var first = _ui.Add("First", list);
        first.GetComponent<UiRect>()!.PreferredHeight = 60;
        var text = _ui.Add("Text", list);
        var label = text.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = string.Join(' ', Enumerable.Repeat("walkway", 40));
        var hidden = _ui.Add("Hidden", list);
        // An inactive child must add neither its height nor a gap; 500 would show in the sums
        // below.
        hidden.GetComponent<UiRect>()!.PreferredHeight = 500;
        hidden.SetActive(false);
        var last = _ui.Add("Last", list);
        last.GetComponent<UiRect>()!.PreferredHeight = 48;
        _ui.Idle();

        var metrics = _ui.World.Platform.TextMetrics;
        // The list runs from x 10 to 530, and 520 less both side paddings leaves 510. Rows start
        // at x 10 + 2 = 12 and y 50 + 6 = 56.
        var width = 520 - 2 - 8;
        var textHeight = metrics.Wrap(label.Text, 20, width).Count * metrics.LineHeight(20);
        Assert.True(label.Lines.Count > 1, "the long text wraps");
        Assert.Equal(new RectF(12, 56, width, 60), UiBench.RectOf(first));
        // This row has no preferred height, so its height comes from its text wrapped at the inner
        // width. It starts at 56 + 60 + 4 = 120.
        Assert.Equal(new RectF(12, 120, width, textHeight), UiBench.RectOf(text));
        Assert.Equal(new RectF(12, 120 + textHeight + 4, width, 48), UiBench.RectOf(last));
        // ContentHeight is given the outer width, 520, and takes the side paddings off itself.
        // Three active children make two gaps.
        Assert.Equal(6 + 60 + 4 + textHeight + 4 + 48, stack.ContentHeight(520, metrics));

        // Moving a child to the end moves it to the bottom of the stack.
        first.SetParent(list);
        _ui.Idle();
        Assert.Equal(56, UiBench.RectOf(text).Y);
        Assert.Equal(56 + textHeight + 4 + 48 + 4, UiBench.RectOf(first).Y);
    }

    [Fact]
    public void Only_enabled_canvases_on_active_objects_are_drawn_higher_sort_orders_on_top()
    {
        var under = _ui.Add("Under");
        under.AddComponent<Image>();
        var popup = _ui.AddCanvas("Popup", sortOrder: 5);
        var over = _ui.Add("Over", popup, 0.25f, 0.25f, 0.75f, 0.75f);
        over.AddComponent<Image>();
        var late = _ui.AddCanvas("Late", sortOrder: 0);
        var middle = _ui.Add("Middle", late);
        middle.AddComponent<Image>();
        _ui.Idle();

        // Under and Middle are both at sort order 0, where the canvas made first is drawn first.
        // Popup comes last by its 5, though it was made before Late.
        Assert.Equal(["Under", "Middle", "Over"], _ui.Scene.Ui.DrawList().Select(d => d.Widget.SceneObject.Name));
        // Over covers x 135 to 405 and y 240 to 720, so (10, 10) misses it and reaches Middle, the
        // next one down.
        Assert.Equal("Over", _ui.Scene.Ui.HitTest(new Vec2(270, 480))?.SceneObject.Name);
        Assert.Equal("Middle", _ui.Scene.Ui.HitTest(new Vec2(10, 10))?.SceneObject.Name);
        Assert.True(_ui.Scene.Ui.IsOverUi(new Vec2(270, 480)));

        popup.GetComponent<Canvas>()!.Enabled = false;
        late.SetActive(false);
        _ui.Idle();
        Assert.Equal(["Under"], _ui.Scene.Ui.DrawList().Select(d => d.Widget.SceneObject.Name));
        Assert.Equal("Under", _ui.Scene.Ui.HitTest(new Vec2(270, 480))?.SceneObject.Name);
    }

    [Fact]
    public void A_labels_lines_follow_each_change_of_its_text_size_wrap_switch_and_width()
    {
        var label = _ui.Add("Note").AddComponent<Label>();
        label.FontSize = 20;
        var metrics = _ui.World.Platform.TextMetrics;
        var walkways = string.Join(' ', Enumerable.Repeat("walkway", 20));
        IReadOnlyList<string> previous = [];
        // Runs a frame, then compares. The NotEqual check makes sure each step really changes the
        // lines, so a label that kept its old ones cannot pass. ToList takes a copy that later
        // changes to the label's list cannot reach.
        void Expect(IReadOnlyList<string> expected)
        {
            _ui.Idle();
            Assert.Equal(expected, label.Lines);
            Assert.NotEqual(previous, label.Lines);
            previous = label.Lines.ToList();
        }

        label.Text = "Rides";
        Expect(["Rides"]);
        label.Text = walkways;
        Expect(metrics.Wrap(walkways, 20, 540));
        label.FontSize = 30;
        Expect(metrics.Wrap(walkways, 30, 540));
        _ui.World.Platform.Screen.Width = 960;
        _ui.World.Platform.Screen.Height = 540;
        Expect(metrics.Wrap(walkways, 30, 960));
        // Without wrapping only line breaks split the text, whatever the width.
        label.Wrap = false;
        Expect([walkways]);
        label.Text = "Rides\nFood";
        Expect(["Rides", "Food"]);
    }

    /// <summary>
    /// Empty text still gives one line, and a break at the very end opens no further line.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("Rides", 1)]
    [InlineData("one\ntwo\nthree", 3)]
    [InlineData("ends with a break\n", 1)]
    [InlineData("Supercalifragilisticexpialidocious-and-then-some-more-letters", 3)]
    public void Labels_wrap_at_spaces_and_breaks_and_cut_words_that_do_not_fit(string text, int lines)
    {
        var metrics = new TextMetrics();
        var wrapped = metrics.Wrap(text, 20, 300);
        Assert.Equal(lines, wrapped.Count);
        Assert.All(wrapped, l => Assert.True(metrics.MeasureWidth(l, 20) <= 300, $"\"{l}\" is too wide"));
        // Wrapping may drop spaces and breaks, so both sides are compared without them; any other
        // character lost or repeated would show.
        Assert.Equal(text.Replace("\n", "").Replace(" ", ""), string.Concat(wrapped).Replace(" ", ""));
    }

    /// <summary>Metrics with a width per character that count how many characters they measure.</summary>
    private sealed class CountingMetrics : TextMetrics
    {
        public long Measured;

        /// <summary>
        /// At size 20 an 'm' is 20 wide and any other char 10, so a width of 300 holds 30 'w'. The
        /// loop goes by UTF-16 units, so a surrogate pair counts as two characters and is 20 wide.
        /// </summary>
        public override float MeasureWidth(string text, float fontSize)
        {
            Measured += text.Length;
            var w = 0f;
            foreach (var c in text) w += c == 'm' ? fontSize : fontSize * 0.5f;
            return w;
        }
    }

    /// <summary>
    /// The length 31 is one 'w' more than a line holds, the shortest such word that must be cut.
    /// </summary>
    [Theory]
    [InlineData(31, 0)]
    [InlineData(3000, 0)]
    [InlineData(100_000, 0)]
    [InlineData(20_000, 7)]
    public void A_long_word_is_cut_into_full_lines_measuring_about_n_log_n_characters(int length, int seed)
    {
        // Seed 0 means a word of one repeated letter. Any other seed mixes wide, narrow and
        // two-char symbols, the same ones on each run.
        var random = new Random(seed);
        var word = seed == 0
            ? new string('w', length)
            : string.Concat(Enumerable.Range(0, length).Select(_ => random.Next(3) switch { 0 => "m", 1 => "i", _ => "\U0001F3A1" }));
        var metrics = new CountingMetrics();
        var lines = metrics.Wrap("Go " + word + " now", 20, 300);
        Assert.Equal("Go", lines[0]);
        Assert.Equal("Go" + word + "now", string.Concat(lines).Replace(" ", ""));
        for (var i = 1; i < lines.Count - 1; i++)
        {
            // Each cut line is as long as fits: one more character would not.
            Assert.True(metrics.MeasureWidth(lines[i], 20) <= 300, $"line {i} is too wide");
            var next = lines[i + 1];
            // A next line that starts with a surrogate pair lends both halves, since half a pair
            // is not a character that could have been added.
            var longer = lines[i] + next[..(char.IsHighSurrogate(next[0]) ? 2 : 1)];
            if (!lines[i].EndsWith(" now")) Assert.True(metrics.MeasureWidth(longer, 20) > 300, $"line {i} could hold more");
            Assert.False(char.IsHighSurrogate(lines[i][^1]), "a surrogate pair was cut");
        }
        // Whole-word measuring and the cutting: a few passes over the text and a logarithm per line.
        metrics.Measured = 0;
        metrics.Wrap("Go " + word + " now", 20, 300);
        var chars = word.Length + 7L;
        // The 7 in chars stands for "Go " and " now". For length 31 that makes 38, and the limit
        // is 8 * 38 + 4 * 38 * 6 = 1216.
        Assert.InRange(metrics.Measured, 0, 8 * chars + 4 * chars * (long)Math.Ceiling(Math.Log2(chars + 1)));
    }

    [Theory]
    [InlineData("word")]
    [InlineData("book")]
    public void A_text_beyond_what_a_screen_shows_is_cut_with_an_ellipsis_and_laid_out_in_bounded_work(string kind)
    {
        // The kind picks the text: over five million characters without a space, or 100,000 short
        // lines, so that neither cutting words nor splitting at breaks may run through the whole.
        var text = kind == "word"
            ? new string('w', 5 * 1024 * 1024)
            : string.Concat(Enumerable.Repeat("The harbour parade starts at the bandstand at noon.\n", 100_000));
        var metrics = new CountingMetrics();
        var label = new Label { Text = text, FontSize = 20 };

        var lines = label.LinesAt(300, metrics);

        var shown = string.Concat(lines).Replace(" ", "");
        Assert.EndsWith(TextLimits.Ellipsis, lines[^1]);
        Assert.True(shown.Length <= TextLimits.MaxShownChars, $"{shown.Length} characters laid out");
        Assert.StartsWith(text[..1000].Replace("\n", "").Replace(" ", ""), shown);
        Assert.All(lines, l => Assert.True(metrics.MeasureWidth(l, 20) <= 300, $"\"{l}\" is too wide"));
        // The work is that of the shown part, never of the whole text.
        Assert.InRange(metrics.Measured, 0, 400L * TextLimits.MaxShownChars);
    }

    [Fact]
    public void A_short_text_is_laid_out_whole_and_a_map_name_is_cut_at_its_own_limit()
    {
        var text = new string('a', TextLimits.MaxShownChars);
        // A text exactly at the limit comes back as the same object. One character more and it is
        // cut to the limit, ellipsis included.
        Assert.Same(text, TextLimits.Shown(text));
        Assert.Equal(TextLimits.MaxShownChars, TextLimits.Shown(text + "b").Length);
        // A pair of surrogates at the cut goes whole.
        var wheel = new string('a', TextLimits.MaxShownChars - 2) + "\U0001F3A1" + "tail";
        // The pair fills the last two places within the limit. The ellipsis needs one of them,
        // which would leave half a pair, so both halves go and the result is one short of the
        // limit.
        Assert.Equal(new string('a', TextLimits.MaxShownChars - 2) + TextLimits.Ellipsis, TextLimits.Shown(wheel));
        var name = new ParkGuide.Engine.Rendering.WorldLabel { Text = new string('n', 100_000) };
        Assert.Equal(TextLimits.MaxNameChars, name.Text.Length);
        Assert.EndsWith(TextLimits.Ellipsis, name.Text);
    }

    /// <summary>Metrics whose worker copy waits for the test's word and notes the thread it measured on.</summary>
    private sealed class GatedMetrics : TextMetrics
    {
        public readonly ManualResetEventSlim Gate = new();
        public int WorkerThread;

        public override TextMetrics? ForWorker(float fontSize, bool bold) => new Worker(this);

        private sealed class Worker(GatedMetrics owner) : TextMetrics
        {
            /// <summary>
            /// Holds the worker until the test opens the gate, then measures as the base class
            /// does, so the widths are the ordinary ones.
            /// </summary>
            public override float MeasureWidth(string text, float fontSize)
            {
                owner.Gate.Wait();
                owner.WorkerThread = Environment.CurrentManagedThreadId;
                return base.MeasureWidth(text, fontSize);
            }
        }
    }

    [Fact]
    public void A_long_text_is_laid_out_on_a_worker_while_the_frames_show_its_start()
    {
        // 49 * 120 = 5880 characters: long enough to go to a worker, yet laid out whole in the
        // end, as the comparison with the full text shows.
        var text = string.Concat(Enumerable.Repeat("Rides close thirty minutes before the park does. ", 120));
        var metrics = new GatedMetrics();
        var label = new Label { Text = text, FontSize = 20 };

        var first = label.LinesAt(300, metrics);
        var again = label.LinesAt(300, metrics);

        // The start at once, the same until the worker is done; the worker is still waiting.
        Assert.Same(first, again);
        Assert.True(string.Concat(first).Length <= Label.OffThreadChars, "the start is short");
        Assert.StartsWith("Rides close thirty", first[0]);
        metrics.Gate.Set();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        IReadOnlyList<string> lines;
        // This compares references: LinesAt returns the very same list until the worker's lines
        // are ready. The deadline turns a worker that never finishes into a failed test instead of
        // an endless loop.
        while ((lines = label.LinesAt(300, metrics)) == first)
        {
            Assert.True(DateTime.UtcNow < deadline, "the worker never finished");
            Thread.Sleep(1);
        }
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        Assert.NotEqual(Environment.CurrentManagedThreadId, metrics.WorkerThread);
        // Once finished, the lines are kept and not laid out again for the same width.
        Assert.Same(lines, label.LinesAt(300, metrics));
    }
}
