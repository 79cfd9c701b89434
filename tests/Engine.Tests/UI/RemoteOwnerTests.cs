/*
 * Checks who receives the focus, OK and the back key when layers lie over each other or controls
 * lie outside the window. Most tests use Stage, which builds a screen with one button and a modal
 * question that starts hidden. Opening the question enables its canvas and steps a frame, since
 * the focus moves during a frame and not at the assignment. Back handlers on both layers write to
 * one shared log, so a test can read which layer got the key and in what order.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>The topmost shown modal layer owns the remote: the focus, OK and the back key.</summary>
public class RemoteOwnerTests
{
    /// <summary>A screen with a back action and a modal question over it with a back action of its own.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly UiBench Bench = new();
        public readonly Button Play;
        public readonly Canvas Question;
        public readonly Button Leave;
        public readonly Button Stay;
        /// <summary>
        /// Shared with the question's handler, so calls from both layers stand in one list in the
        /// order they came.
        /// </summary>
        public readonly BackLog Log;
        public int PlayPresses;
        public int LeavePresses;

        /// <summary>
        /// Passing false leaves the question modal but without a back handler.
        /// </summary>
        public Stage(bool questionHandlesBack = true)
        {
            Play = Bench.Button("play", 100, 100);
            Play.OnClick.AddListener(() => PlayPresses++);
            Log = Bench.Root.AddComponent<BackLog>();
            Question = Ui.Canvas("Question", 50);
            Question.Modal = true;
            Leave = Bench.Button("leave", 300, 300, Question.GameObject);
            Leave.OnClick.AddListener(() => LeavePresses++);
            Stay = Bench.Button("stay", 500, 300, Question.GameObject);
            // Stay is built after Leave, so a focus on Stay shows that this setting decides and
            // not the build order.
            Question.DefaultSelection = Stay;
            if (questionHandlesBack) Question.GameObject.AddComponent<LayerBackLog>().Log = Log;
            // Hidden before the first frame, so the step below settles the focus on Play with
            // nothing over it.
            Question.Enabled = false;
            Play.Select();
            Bench.Host.Step();
        }

        public void Open()
        {
            Question.Enabled = true;
            Bench.Host.Step();
        }

        public void Dispose() => Bench.Dispose();
    }

    private sealed class BackLog : Component, IScreenBackHandler
    {
        public readonly List<string> Calls = new();
        public void OnScreenBack() => Calls.Add("screen");
    }

    private sealed class LayerBackLog : Component, ILayerBackHandler
    {
        public BackLog? Log;
        /// <summary>
        /// Log must be set right after the component is added, as the Stage constructor does, since
        /// a back call without it would throw.
        /// </summary>
        public void OnLayerBack() => Log!.Calls.Add("layer");
    }

    /// <summary>Reads the back key the old way, after the event system in the frame.</summary>
    [ExecutionOrder(1000)]
    private sealed class LateEscapeReader : Component
    {
        public int Seen;
        protected override void Update() { if (Input.GetKeyDown(Key.Escape)) Seen++; }
    }

    [Fact]
    public void A_question_opened_over_a_focused_screen_takes_the_focus_to_its_harmless_answer_and_OK_never_reaches_the_screen()
    {
        using var stage = new Stage();
        // Nothing moved the focus into the question: the screen's control is covered now.
        stage.Open();
        Assert.Same(stage.Stay.GameObject, stage.Bench.Selected);

        // Code that puts the focus back under the open question is overruled before OK can press it.
        stage.Play.Select();
        stage.Bench.Host.Press(Key.Enter);
        Assert.Equal(0, stage.PlayPresses);
        // Leave is counted too, so the press cannot have gone to the question's other answer. Stay
        // has no listener and may take it.
        Assert.Equal(0, stage.LeavePresses);
        Assert.Same(stage.Stay.GameObject, stage.Bench.Selected);

        // Arrows stay inside the question, even along an explicit link out of it.
        stage.Leave.Navigation = Navigation.Explicit(right: stage.Stay, down: stage.Play);
        // Stay has no explicit links, so Left finds Leave by position, 300 against 500.
        stage.Bench.Host.Press(Key.Left);
        Assert.Same(stage.Leave.GameObject, stage.Bench.Selected);
        stage.Bench.Host.Press(Key.Down);
        Assert.Same(stage.Leave.GameObject, stage.Bench.Selected);
    }

    [Fact]
    public void The_back_key_goes_to_the_topmost_modal_layer_and_never_to_the_screen_beneath()
    {
        using var stage = new Stage();
        // Added before the first press, so the zero at the end covers the key taken by the screen
        // as well as the one taken by the layer.
        var reader = stage.Bench.Root.AddComponent<LateEscapeReader>();
        stage.Bench.Host.Press(Key.Escape);
        Assert.Equal(["screen"], stage.Log.Calls);

        stage.Open();
        stage.Bench.Host.Press(Key.Escape);
        Assert.Equal(["screen", "layer"], stage.Log.Calls);
        // The key is taken: a component reading the keyboard itself does not see it either.
        Assert.Equal(0, reader.Seen);
    }

    [Fact]
    public void A_modal_layer_without_a_back_action_ignores_the_back_key()
    {
        using var stage = new Stage(questionHandlesBack: false);
        stage.Open();
        stage.Bench.Host.Press(Key.Escape);
        // An empty log shows that the key did not fall through to the screen's handler, and the
        // question staying enabled shows that the key did not close it.
        Assert.Empty(stage.Log.Calls);
        Assert.True(stage.Question.Enabled);
    }

    [Fact]
    public void A_modal_overlay_without_controls_takes_the_back_key_too()
    {
        using var stage = new Stage();
        // The question stays closed here, so without the overlay the screen's handler would get
        // the key. The overlay has nothing to focus, so being modal must be enough to take it.
        var overlay = Ui.Canvas("Overlay", 1000);
        overlay.Modal = true;
        stage.Bench.Host.Step();
        stage.Bench.Host.Press(Key.Escape);
        Assert.Empty(stage.Log.Calls);
    }

    [Fact]
    public void An_edited_field_keeps_the_back_key_for_itself()
    {
        using var stage = new Stage();
        var field = Ui.InputField(stage.Bench.Root, "Field");
        field.AtTopLeft(100, 300, 300, 50);
        field.Select();
        // Enter on the selected field starts the editing. Selecting alone is not what gives the
        // field the back key.
        stage.Bench.Host.Press(Key.Enter);
        Assert.True(field.IsFocused);
        // The first Escape only ends the editing, and the screen's handler, which is uncovered
        // here, hears nothing.
        stage.Bench.Host.Press(Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Empty(stage.Log.Calls);
    }

    public static TheoryData<string> OutsidePlaces => new() { "left", "right", "above", "below" };

    [Theory]
    [MemberData(nameof(OutsidePlaces))]
    public void A_control_outside_the_window_never_holds_the_focus_nor_is_pressed(string where)
    {
        using var bench = new UiBench();
        // The canvas is 1280x720 with y running down, so 1300 lies past its right edge and 800
        // below its bottom. The last arm stands for "below".
        var (x, y) = where switch
        {
            "left" => (-400f, 300f),
            "right" => (1300f, 300f),
            "above" => (300f, -200f),
            _ => (300f, 800f),
        };
        // Built first, so the fallback would pick it if it only looked at the hierarchy.
        var outside = bench.Button("outside", x, y);
        var presses = 0;
        outside.OnClick.AddListener(() => presses++);
        var inside = bench.Button("inside", 100, 300);
        // Each arrow is linked to the outside button, so a press that leaves the focus in place
        // shows the link was refused, not that no neighbour was found.
        inside.Navigation = Navigation.Explicit(right: outside, left: outside, up: outside, down: outside);
        bench.Host.Step();
        Assert.Same(inside.GameObject, bench.Selected);

        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down })
        {
            bench.Host.Press(key);
            Assert.Same(inside.GameObject, bench.Selected);
        }
        // Selecting by code goes around navigation. The focus must return to the inside button
        // before Enter is handled, or the press would be counted.
        outside.Select();
        bench.Host.Press(Key.Enter);
        Assert.Equal(0, presses);
        Assert.Same(inside.GameObject, bench.Selected);
    }

    [Fact]
    public void A_control_partly_inside_the_window_can_hold_the_focus()
    {
        using var bench = new UiBench();
        bench.Button("inside", 100, 300);
        // Starting at 1250 with a width of 100, it crosses the right edge at 1280. It is built
        // second, so a fallback to the first control would show up as "inside".
        var edge = bench.Button("edge", 1250, 300, w: 100);
        edge.Select();
        bench.Host.Step();
        Assert.Same(edge.GameObject, bench.Selected);
    }

    [Fact]
    public void A_non_modal_layer_above_the_screen_does_not_cover_it()
    {
        using var bench = new UiBench();
        var screen = bench.Button("screen", 100, 100);
        // Modal is left unset, which is the difference from the question in Stage: a higher order
        // alone must not pull the focus to the bar's button.
        var bar = Ui.Canvas("Bar", 5);
        bench.Button("bar", 100, 600, bar.GameObject);
        screen.Select();
        bench.Host.Step();
        Assert.Same(screen.GameObject, bench.Selected);
    }
}
