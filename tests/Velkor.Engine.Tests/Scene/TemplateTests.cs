/*
 * Checks what World.Instantiate does with a template tree: references into the tree must point
 * into the copy, references out of it stay as they are, and event handlers are left behind. The
 * first two tests build their template with BuildCard, whose CardView mixes object, component,
 * list, array and plain fields. The other two put recorders on the template and read the lifecycle
 * steps of the copy from the scene's journal. Each test makes its own TestScene, so no state
 * passes between them.
 */
using System.Numerics;

namespace Velkor.Engine.Tests.Scene;

public class TemplateTests
{
    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_keeps_references_outside()
    {
        var scene = new TestScene();
        var world = scene.World;
        var outside = world.CreateObject("outside");
        var outsideLabel = outside.AddComponent<Label>();
        var (template, view) = BuildCard(world, outside, outsideLabel);

        var copy = world.Instantiate(template);
        var copiedView = copy.GetComponent<CardView>()!;
        var copiedTitle = copy.FindChild("Title")!;
        var copiedLabel = copiedTitle.GetComponent<Label>()!;

        Assert.NotSame(view, copiedView);
        Assert.Same(copiedTitle, copiedView.TitleObject);
        Assert.Same(copiedTitle.Transform, copiedView.TitleTransform);
        Assert.Same(copiedLabel, copiedView.TitleLabel);
        Assert.Same(copiedView, copiedLabel.Owner);
        Assert.Same(outside, copiedView.Outside);
        // The Labels array holds one reference of each kind, so remapping has to be decided per
        // element: index 1 is kept while index 0 moves to the copy.
        Assert.Same(outsideLabel, copiedView.Labels[1]);
        Assert.Same(copiedLabel, copiedView.Labels[0]);
        Assert.Equal([copiedTitle, outside], copiedView.Items);
        Assert.NotSame(view.Items, copiedView.Items);
        Assert.NotSame(view.Scores, copiedView.Scores);
        Assert.Equal([1, 2, 3], copiedView.Scores);
        Assert.Equal(42, copiedView.Number);
        Assert.Equal("card", copiedView.Text);
        // SharedSettings is a plain object, neither a scene object nor a component, so both views
        // hold the same instance, unlike the list and the array above.
        Assert.Same(view.SharedSettings, copiedView.SharedSettings);

        // Template and copy do not touch each other afterwards.
        copiedView.Items.Clear();
        Assert.Equal(2, view.Items.Count);
    }

    [Fact]
    public void Copy_leaves_delegates_and_constructor_made_state_alone()
    {
        var world = new TestScene().World;
        var (template, view) = BuildCard(world, null, null);
        int calls = 0;
        // The handler is added to the template's view only. If the copy carried the delegate over,
        // raising its event below would make calls 1.
        view.Clicked += () => calls++;
        view.Queue.Enqueue("pending");

        var copiedView = world.Instantiate(template).GetComponent<CardView>()!;
        copiedView.RaiseClicked();

        Assert.Equal(0, calls);
        // Queue is filled by its initializer when the copy's CardView is constructed, so it is a
        // new, empty queue and "pending" stays with the template.
        Assert.Empty(copiedView.Queue);
    }

    [Fact]
    public void Copies_get_creation_and_enable_steps_and_keep_names_pose_tags_and_active_flags()
    {
        var scene = new TestScene();
        var world = scene.World;
        var template = world.CreateObject("Row");
        template.Tag = "row";
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        TestScene.Add<DefaultRecorder>(template);
        var hiddenChild = world.CreateObject("Hidden", template);
        hiddenChild.SetActive(false);
        var disabled = TestScene.Add<EarliestRecorder>(template);
        disabled.Enabled = false;
        var parent = world.CreateObject("List");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // The template's own steps must run and be cleared from the journal first, or they would
        // mix with those of the copy, which has the same name.
        scene.Step();
        scene.Journal.Clear();

        var copy = world.Instantiate(template, parent);

        // Both recorders are created, but the one with Enabled set to false gets no enable step,
        // hence two Create entries and one Enable.
        Assert.Equal(["Row.Create", "Row.Create", "Row.Enable"], scene.Journal);
        Assert.Same(parent, copy.Parent);
        Assert.Equal("row", copy.Tag);
        // The local position (1, 2, 3) is kept under the new parent at x = 10, which gives x = 11
        // in the world.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.False(copy.FindChild("Hidden")!.ActiveSelf);
        Assert.False(copy.GetComponent<EarliestRecorder>()!.Enabled);
        scene.Step();
        Assert.Contains("Row.Start", scene.Journal);
    }

    [Fact]
    public void Inactive_template_gives_an_inactive_copy_that_is_created_on_activation()
    {
        var scene = new TestScene();
        var template = scene.World.CreateObject("Bubble");
        template.SetActive(false);
        TestScene.Add<DefaultRecorder>(template);

        var copy = scene.World.Instantiate(template);
        // Neither the template nor the copy has run even its creation step, because both are
        // inactive.
        Assert.Empty(scene.Journal);

        copy.SetActive(true);
        Assert.Equal(["Bubble.Create", "Bubble.Enable"], scene.Journal);
        Assert.False(template.GetComponent<DefaultRecorder>()!.IsActiveAndEnabled);
    }

    /// <summary>
    /// Builds an inactive card with one titled child. With a null outside object, Items holds just
    /// the title and Labels[1] is null, so a copy also meets empty references.
    /// </summary>
    private static (SceneObject Template, CardView View) BuildCard(World world, SceneObject? outside, Label? outsideLabel)
    {
        var template = world.CreateObject("Card");
        template.SetActive(false);
        var title = world.CreateObject("Title", template);
        var label = title.AddComponent<Label>();
        var view = template.AddComponent<CardView>();
        // The label points up to the view and the view points down to the label, so the references
        // form a cycle that copying has to cope with.
        label.Owner = view;
        view.TitleObject = title;
        view.TitleTransform = title.Transform;
        view.TitleLabel = label;
        view.Outside = outside;
        view.Labels = [label, outsideLabel];
        view.Items = outside is null ? [title] : [title, outside];
        view.Scores = [1, 2, 3];
        view.Number = 42;
        view.Text = "card";
        view.SharedSettings = new object();
        return (template, view);
    }

    private sealed class Label : Behaviour
    {
        public CardView? Owner;
    }

    private sealed class CardView : Behaviour
    {
        public SceneObject? TitleObject;
        public Transform? TitleTransform;
        public Label? TitleLabel;
        public SceneObject? Outside;
        public Label?[] Labels = [];
        public List<SceneObject> Items = [];
        public int[] Scores = [];
        public int Number;
        public string Text = "";
        public object? SharedSettings;

        public event Action? Clicked;

        public Queue<string> Queue { get; } = new();

        public void RaiseClicked() => Clicked?.Invoke();
    }
}
