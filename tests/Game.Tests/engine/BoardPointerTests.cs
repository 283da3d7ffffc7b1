/*
 * Runs a small scene on a headless host, feeds it pointer input and compares the events a box
 * collider raises, in order, with an expected list. Each test makes its own Board, whose
 * constructor loads the scene and subscribes to the box. Down, Up and Move then set the input and
 * run one frame, while said gathers the event names. As said also keeps what earlier frames
 * raised, a test that looks at one stage alone clears it first.
 */
using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The pointer over the board: a touch box gets its hover, press, release and touch from the
/// engine, guarded as a button's press is, and nothing while a widget over it takes the pointer.
public class BoardPointerTests
{
    sealed class Board
    {
        public readonly HeadlessHost host = new();
        public readonly BoxCollider box;
        public readonly List<string> said = new();
        public GameObject panel = null!;

        public Board()
        {
            // Loading comes before Find, because Build is what creates the box and fills the panel
            // field.
            host.runtime.Register(0, Build);
            host.runtime.LoadNow(0);
            box = host.scene.Find("Box")!.GetComponent<BoxCollider>()!;
            box.PointerDown += () => said.Add("down");
            box.PointerUp += () => said.Add("up");
            box.Clicked += () => said.Add("click");
            box.HoverChanged += over => said.Add(over ? "enter" : "leave");
            // Lets the scene run on before a test presses, since a box just shown takes no press.
            host.Step(1);
        }

        IEnumerable<float> Build(Scene s)
        {
            var eye = s.Create("Eye");
            eye.transform.position = new Vector3(0, 0, -10);
            eye.AddComponent<Camera>();
            s.Create("Box").AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
            panel = s.Create("Panel");
            panel.ui = new UiRect(0, 0, 1280, 720);
            panel.AddComponent<Image>();
            // Hidden at first so that the pointer reaches the box; the last test shows it as the
            // cover.
            panel.SetActive(false);
            yield return 1;
        }

        public Vector2 onBox => Camera.Main(host.scene)!.WorldToScreenPoint(Vector3.Zero, host.runtime.screen)!.Value;
        public static Vector2 offBox => new(20, 20);

        public void Down(Vector2 at) { var i = host.runtime.input; i.pointer = at; i.pointerDown = true; i.pointerHeld = true; host.Frame(); }
        public void Up(Vector2 at) { var i = host.runtime.input; i.pointer = at; i.pointerHeld = false; i.pointerUp = true; host.Frame(); }
        public void Move(Vector2 at) { host.runtime.input.pointer = at; host.Frame(); }
    }

    [Fact]
    public void A_touch_is_a_press_and_a_release_on_the_box_with_its_hover()
    {
        var b = new Board();
        b.Move(Board.offBox);
        b.Move(b.onBox);
        b.Down(b.onBox);
        b.Up(b.onBox);
        b.Move(Board.offBox);
        Assert.Equal(new[] { "enter", "down", "up", "click", "leave" }, b.said);
    }

    /// <summary>
    /// The release still reaches the pressed box, after its leave, but raises no click.
    /// </summary>
    [Fact]
    public void A_press_that_slides_off_the_box_before_its_release_is_no_touch()
    {
        var b = new Board();
        b.Down(b.onBox);
        b.Up(Board.offBox);
        Assert.Equal(new[] { "enter", "down", "leave", "up" }, b.said);
    }

    [Fact]
    public void A_quick_tap_within_one_frame_is_a_touch()
    {
        // Both edges are set before a single frame, so that one frame must give hover, press,
        // release and click.
        var b = new Board();
        var i = b.host.runtime.input;
        i.pointer = b.onBox;
        i.pointerDown = true;
        i.pointerUp = true;
        b.host.Frame();
        Assert.Equal(new[] { "enter", "down", "up", "click" }, b.said);
    }

    [Fact]
    public void A_box_just_shown_and_one_under_a_widget_take_no_touch()
    {
        var b = new Board();
        b.box.gameObject.SetActive(false);
        b.host.Frame();
        b.box.gameObject.SetActive(true);
        b.host.PointerClick(b.onBox);
        Assert.DoesNotContain("down", b.said);
        Assert.DoesNotContain("click", b.said);

        // Once the delay has passed, the panel alone can be what stops the second click.
        b.host.Step(UiSystem.PressDelay);
        b.said.Clear();
        b.panel.SetActive(true);
        b.host.Frame();
        b.host.PointerClick(b.onBox);
        Assert.Equal(new[] { "leave" }, b.said);
    }
}
