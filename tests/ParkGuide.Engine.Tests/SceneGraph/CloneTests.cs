/*
 * Checks what instantiating a scene object copies, what it points anew and what it leaves alone,
 * and when the copy's Awake and Start run. Each test takes a template from BuildTemplate, clones
 * it through the scene and looks at the result, mostly through RowView, whose fields hold
 * references into the template, out of it and to itself. RowView also counts its own Awake and
 * Start calls in a dictionary that template and clone share, so one view can be asked about the
 * other. Timing depends on whether the scene is still being built when the clone is made.
 */
using ParkGuide.Engine.Tests.Support;

namespace ParkGuide.Engine.Tests.SceneGraph;

public sealed class CloneTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private sealed class RowView : Component
    {
        /// <summary>
        /// A reference into the template's own tree must come out pointing at the matching part of
        /// the clone; one to an object elsewhere, such as outside, must stay as it is.
        /// </summary>
        public SceneObject? caption;
        public Label? captionLabel;
        public RowView? self;
        public SceneObject? outside;
        public List<SceneObject> parts = new();
        public SceneObject[] icons = [];
        public List<int> numbers = new();
        /// <summary>
        /// Unlike the lists and the array above, this dictionary is not copied. Entries are keyed
        /// by instance, so view.Count(copy) on the template's view reads what the clone recorded
        /// about itself.
        /// </summary>
        public Dictionary<RowView, (int Awake, int Start)> steps = new(); // shared with clones

        /// <summary>
        /// Each hook rewrites one half of the pair and carries the other over, so a repeated call
        /// would show as 2.
        /// </summary>
        protected internal override void Awake() => steps[this] = (Count(this).Awake + 1, Count(this).Start);
        protected internal override void Start() => steps[this] = (Count(this).Awake, Count(this).Start + 1);

        /// <summary>
        /// A view whose hooks have not run yet has no entry and reads as (0, 0).
        /// </summary>
        public (int Awake, int Start) Count(RowView v) => steps.GetValueOrDefault(v);
    }

    /// <summary>Row (tag "row") with Caption (label, button) and Icon/Inner; the view also points outside.</summary>
    private (SceneObject Template, RowView View, SceneObject Outside) BuildTemplate()
    {
        var outside = _w.Scene.CreateObject("Elsewhere");
        var row = _w.Scene.CreateObject("Row");
        row.Tag = "row";
        row.LocalPosition = new Vec3(1, 2, 3);
        row.LocalScale = new Vec3(2, 2, 2);
        row.LocalRotation = Rotation.Euler(0, 45, 0);
        var caption = _w.Scene.CreateObject("Caption", row);
        var label = caption.AddComponent<Label>();
        label.Text = "Carousel";
        var button = caption.AddComponent<Button>();
        button.onClick.Add(() => { });
        var icon = _w.Scene.CreateObject("Icon", row);
        var inner = _w.Scene.CreateObject("Inner", icon);
        inner.SetActive(false);
        var renderer = icon.AddComponent<MeshRenderer>();
        renderer.Material.Color = Color.Black;
        var view = row.AddComponent<RowView>();
        view.caption = caption;
        view.captionLabel = label;
        view.self = view;
        view.outside = outside;
        // Inner and outer objects are mixed in one list, so cloning has to decide element by
        // element which to redirect.
        view.parts = [caption, icon, outside];
        view.icons = [icon, inner];
        view.numbers = [1, 2];
        return (row, view, outside);
    }

    [Fact]
    public void A_clone_copies_children_components_and_transforms_and_points_at_its_own_parts()
    {
        var (template, view, outside) = BuildTemplate();
        _w.Scene.FinishBuilding();
        var parent = _w.Scene.CreateObject("List");
        var clone = _w.Scene.Instantiate(template, parent);

        Assert.Equal("List/Row", clone.Path);
        Assert.Equal(("row", new Vec3(1, 2, 3), new Vec3(2, 2, 2)), (clone.Tag, clone.LocalPosition, clone.LocalScale));
        Assert.Equal(template.LocalRotation, clone.LocalRotation);
        Assert.Equal(["Caption", "Icon"], clone.Children.Select(c => c.Name));
        var inner = clone.FindPath("Icon/Inner")!;
        Assert.False(inner.ActiveSelf);

        var copy = clone.GetComponent<RowView>()!;
        Assert.NotSame(view, copy);
        Assert.Same(clone.FindChild("Caption"), copy.caption);
        Assert.Same(copy.caption!.GetComponent<Label>(), copy.captionLabel);
        Assert.Equal("Carousel", copy.captionLabel!.Text);
        Assert.Same(copy, copy.self);
        Assert.Same(outside, copy.outside);
        // The first two elements now belong to the clone, the third is still the shared outside
        // object, and the order is kept.
        Assert.Equal([clone.FindChild("Caption")!, clone.FindChild("Icon")!, outside], copy.parts);
        Assert.Equal([clone.FindChild("Icon")!, inner], copy.icons);
        // Redirecting the clone's array must not write through to the template's.
        Assert.Same(template.FindChild("Icon"), view.icons[0]);
    }

    [Fact]
    public void A_clone_shares_no_list_array_material_or_click_actions_with_its_template()
    {
        var (template, view, _) = BuildTemplate();
        var clone = _w.Scene.Instantiate(template);
        var copy = clone.GetComponent<RowView>()!;
        copy.numbers.Add(3);
        copy.parts.Clear();
        copy.icons[0] = null!;
        Assert.Equal([1, 2], view.numbers);
        Assert.Equal(3, view.parts.Count);
        Assert.NotNull(view.icons[0]);

        var button = clone.FindChild("Caption")!.GetComponent<Button>()!;
        button.onClick.Add(() => { });
        // The template keeps its single action; a shared list would now hold two.
        Assert.Single(template.FindChild("Caption")!.GetComponent<Button>()!.onClick);

        clone.FindChild("Icon")!.GetComponent<MeshRenderer>()!.Material.Color = Color.White;
        Assert.Equal(Color.Black, template.FindChild("Icon")!.GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void A_clone_in_a_live_scene_is_created_at_once_and_started_on_the_next_frame()
    {
        var (template, view, _) = BuildTemplate();
        _w.Frames(1);
        Assert.Equal((1, 1), view.Count(view));
        var copy = _w.Scene.Instantiate(template).GetComponent<RowView>()!;
        // Awake ran inside Instantiate, because the scene is already live, but Start has to wait
        // for a frame.
        Assert.Equal(((1, 0), LifeStage.Created), (view.Count(copy), copy.Stage));
        _w.Frames(1);
        Assert.Equal((1, 1), view.Count(copy));
        // Cloning and the extra frame did not run the template's own hooks again.
        Assert.Equal((1, 1), view.Count(view));
    }

    [Fact]
    public void A_clone_made_while_the_scene_is_built_is_created_with_the_rest()
    {
        var (template, view, _) = BuildTemplate();
        var copy = _w.Scene.Instantiate(template).GetComponent<RowView>()!;
        // Before the scene is finished the clone is merely attached; FinishBuilding then wakes
        // template and clone once each.
        Assert.Equal(((0, 0), LifeStage.Attached), (view.Count(copy), copy.Stage));
        _w.Scene.FinishBuilding();
        Assert.Equal((1, 1), (view.Count(view).Awake, view.Count(copy).Awake));
    }

    [Fact]
    public void A_destroyed_child_is_not_cloned()
    {
        var (template, _, _) = BuildTemplate();
        _w.Scene.DestroyImmediate(template.FindChild("Icon")!);
        var clone = _w.Scene.Instantiate(template);
        Assert.Equal(["Caption"], clone.Children.Select(c => c.Name));
    }
}
